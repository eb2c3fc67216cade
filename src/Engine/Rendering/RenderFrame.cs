namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Everything one frame draws: cameras, shapes, meshes, 3D text, the light, sky and fog, and the 2D
/// overlay. The engine fills it at the end of the frame; the desktop host draws it (3D items in
/// <see cref="DrawOrder"/>) and the headless host keeps it for tests.
/// </summary>
public sealed class RenderFrame
{
    public readonly List<CameraItem> Cameras = new(2);
    public readonly List<ShapeItem> Shapes = new(1024);
    public readonly List<OverlayItem> Overlay = new(256);
    public readonly List<MeshItem> Meshes = new(256);
    public readonly List<Text3DItem> Texts3D = new(16);

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor { get; set; } = Color.White;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
    public long FrameNumber { get; internal set; }

    /// <summary>The sky gradient behind cameras that clear to their background; null leaves the flat background.</summary>
    public SkySettings? Sky { get; set; }

    /// <summary>Distance fog over lit items; null for none.</summary>
    public FogSettings? Fog { get; set; }

    internal void Clear()
    {
        Cameras.Clear();
        Shapes.Clear();
        Overlay.Clear();
        Meshes.Clear();
        Texts3D.Clear();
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
