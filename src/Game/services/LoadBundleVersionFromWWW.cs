namespace Game.Services;

using System.Collections;
using Engine.Net;

/// <summary>
/// Fetches the version text the studio publishes for the current release, once, and says whether it
/// arrived, failed or is taking too long. The wait clock runs from the creation of the instance.
/// </summary>
public sealed class LoadBundleVersionFromWWW : Component
{
    public const string ObjectName = "SINGLETONE_LoadBundleVersionFromWWW";

    private static LoadBundleVersionFromWWW? intance;
    private static float lastTime;
    private static float curentLoadTime;

    public float LoadWaitTime = 4.0f;
    public string url = "";
    private string bundleVersion = "";
    private bool loadingError;
    private bool waitTooLong;
    private bool loadStarted;

    public static LoadBundleVersionFromWWW Instance
    {
        get
        {
            if (intance is null || intance.IsRemoved || intance.SceneObject.IsDestroyed)
            {
                intance = new SceneObject(ObjectName).Add<LoadBundleVersionFromWWW>();
                lastTime = GameClock.Now;
                curentLoadTime = 0f;
            }
            return intance;
        }
    }

    public string BundleVersion => bundleVersion;
    public bool WaitTooLong => waitTooLong;
    public static int CurentLoadTime => (int)curentLoadTime;

    internal static void ResetForNewRun()
    {
        intance = null;
        lastTime = 0f;
        curentLoadTime = 0f;
    }

    /// <summary>Starts the one fetch of this instance; later calls only change the address.</summary>
    public void LoadFromUrl(string _URL)
    {
        url = _URL ?? "";
        if (loadStarted) return;
        loadStarted = true;
        StartRoutine(Load());
    }

    public bool LoadedSucsessful() => bundleVersion.Length > 0 && !loadingError;

    public bool ErrorGot() => loadingError;

    private IEnumerator Load()
    {
        var request = WebRequest.Get(url);
        yield return request;
        if (request.Error is not null)
        {
            loadingError = true;
            StudioOutage.Failed("LoadBundleVersionFromWWW: " + request.Error);
            yield break;
        }
        StudioOutage.Succeeded();
        // Only line feeds and spaces: a carriage return is part of the text.
        bundleVersion = request.Text.Trim('\n', ' ');
    }

    protected override void OnFrame()
    {
        if (!loadStarted) return;
        curentLoadTime = GameClock.Now - lastTime;
        if (curentLoadTime > LoadWaitTime) waitTooLong = true;
    }
}
