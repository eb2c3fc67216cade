/*
 * Builds a bare scene of a dark camera at the origin, one object carrying the HaveAProblem
 * component, and SceneKit's statistics.
 */
namespace Game.Scenes;

using Game.Screens;

/// <summary>The bug-report screen's scene ("haveAProblem").</summary>
public static class HaveAProblemScene
{
    public const string Path = "Quorvex/Vessa/Scenes/haveAProblem";

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.1f, 0.12f, 0.16f));
        new SceneObject("HaveAProblem").Add<HaveAProblem>();
        SceneKit.Statistics();
    }
}
