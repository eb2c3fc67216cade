namespace Game.Scenes;

using Game.App;

/// <summary>The loader scene: a dark screen with the waiting picture, for one frame and the next load.</summary>
public static class SceneLoaderScene
{
    public const string Path = "Quorvex/Vessa/Scenes/sceneLoader";

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.05f, 0.06f, 0.09f));
        SceneKit.Shell();
        new SceneObject("SceneLoader").Add<SceneLoader>(l => l.waitImage = Assets.Load<Texture>(GameAssets.WaitImage));
    }
}
