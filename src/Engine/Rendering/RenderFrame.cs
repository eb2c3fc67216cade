namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Everything one frame draws: cameras, shapes, the light, and the 2D overlay. The engine fills
/// it at the end of the frame; the desktop host draws it and the headless host keeps it for tests.
/// </summary>
public sealed class RenderFrame
{
    public readonly List<CameraItem> Cameras = new(2);
    public readonly List<ShapeItem> Shapes = new(1024);
    public readonly List<OverlayItem> Overlay = new(256);

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor { get; set; } = Color.White;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
    public long FrameNumber { get; internal set; }

    internal void Clear()
    {
        Cameras.Clear();
        Shapes.Clear();
        Overlay.Clear();
    }

    /// <summary>The overlay texts of this frame, for tests.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var o in Overlay)
        {
            if (o.Kind == OverlayKind.Text && o.Text is not null) yield return o.Text;
        }
    }
}
