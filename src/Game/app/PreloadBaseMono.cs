namespace Game.App;

using System.Collections;

/// <summary>The first scene's component: frame pacing, then one frame's wait, then the next scene.</summary>
public abstract class PreloadBaseMono : Component
{
    protected abstract string NextScenePath { get; }

    protected override void OnStarted()
    {
        AppInfo.VSyncCount = 0;
        AppInfo.TargetFrameRate = -1;
        StartRoutine(LoadNextScene());
    }

    private IEnumerator LoadNextScene()
    {
        yield return null;
        // Straight to the scene manager: the loader scene would add a frame for nothing here.
        Stage.Load(NextScenePath);
    }
}
