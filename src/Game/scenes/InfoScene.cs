namespace Game.Scenes;

using Game.Screens;

/// <summary>The info screen's scene ("info"): the screen over a pale background for its black text.</summary>
public static class InfoScene
{
    public const string Path = "Quorvex/Vessa/Scenes/info";

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.86f, 0.9f, 0.95f));
        new SceneObject("Info").Add<Info>();
        SceneKit.Statistics();
    }
}
