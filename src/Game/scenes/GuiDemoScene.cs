/*
 * Sets a camera, a sun and a ground plane as the backdrop for one GuiDemoMono component, then
 * finishes with SceneKit's EscapeBack and Shell, as PhysicsDemoScene does, where HaveAProblemScene
 * adds Statistics instead.
 */
namespace Game.Scenes;

/// <summary>A scene that shows the GUI toolkit at work ("--scene guiDemo").</summary>
public static class GuiDemoScene
{
    public const string Path = "Quorvex/Vessa/Scenes/guiDemo";

    public static void Build()
    {
        SceneKit.Camera(new Vector3(0, 2f, -8f), new Vector3(10f, 0, 0), new Color(0.27f, 0.42f, 0.6f));
        SceneKit.Sun(new Vector3(50f, -30f, 0), new Color(0.4f, 0.42f, 0.48f));
        SceneKit.Shape("Ground", ShapeKind.Plane, new Color(0.3f, 0.55f, 0.32f), new Vector3(0, 0, 10f), new Vector3(6f, 1f, 6f));
        new SceneObject("GuiDemo").Add<GuiDemoMono>();
        SceneKit.EscapeBack();
        SceneKit.Shell();
    }
}
