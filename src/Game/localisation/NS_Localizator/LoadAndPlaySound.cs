namespace Game.Localisation.NS_Localizator;

using System.Collections;
using Engine.Audio;
using Engine.Net;

/// <summary>
/// Loads a dialogue sound by path or address and plays it once. The loader's public calls do nothing yet;
/// the routine below is what they would start.
/// </summary>
public sealed class LoadAndPlaySound
{
    public static string LanguargeFolder = "";

    public AudioSource? audioSource;
    public AudioClip? audio;
    public bool loadingFinishedOrError = true;

    public void InitAutoFlag()
    {
    }

    public void LoadFromPath(string path)
    {
    }

    public bool IsPlayingNow() => false;

    /// <summary>The download-and-play routine, for a component to start.</summary>
    internal IEnumerator DownloadAndPlay(string path)
    {
        var request = WebRequest.GetAudioClip(path);
        yield return request;
        if (request.Error is not null)
        {
            Log.Warning("Load sound www error: " + request.Error);
            loadingFinishedOrError = true;
            yield break;
        }
        if (audio is not null)
        {
            audioSource?.Stop();
            if (audioSource is not null) audioSource.Clip = null;
            audio = null;
        }
        audio = request.Clip;
        if (audio is null)
        {
            Log.Error("\tif(audio == null)");
            loadingFinishedOrError = true;
        }
        if (audio is not null && audioSource is not null && !audioSource.IsPlaying)
        {
            audioSource.Volume = 1f;
            audioSource.Clip = audio;
            audioSource.Loop = false;
            audioSource.Play();
        }
        loadingFinishedOrError = true;
    }
}
