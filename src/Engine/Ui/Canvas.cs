namespace Engine.Ui;

using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The root of a retained UI: the elements under its object are drawn over the 3D view in tree
/// order. With a reference size the UI scales with the screen, keeping its proportions.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; }
    public float ReferenceHeight { get; set; }

    public float Scale
    {
        get
        {
            if (ReferenceWidth <= 0 || ReferenceHeight <= 0) return 1f;
            var host = EngineRuntime.Current.Host;
            return MathF.Min(host.ScreenWidth / ReferenceWidth, host.ScreenHeight / ReferenceHeight);
        }
    }

    public Rect ScreenRect
    {
        get
        {
            var host = EngineRuntime.Current.Host;
            return new Rect(0, 0, host.ScreenWidth, host.ScreenHeight);
        }
    }

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.Canvases.Add(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.Canvases.Remove(this);

    internal void Draw(RenderFrame frame) => DrawTree(Transform, frame);

    private static void DrawTree(Transform t, RenderFrame frame)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (c is UiElement e && e.IsLive) e.Draw(frame);
        }
        for (var i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), frame);
    }
}
