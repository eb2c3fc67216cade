namespace Engine.Rendering;

using System.Numerics;

/// <summary>How large a <see cref="Text3DItem"/> is drawn for one camera: its own height, shrunk where it would pass its share of the view.</summary>
public static class Text3DFit
{
    /// <param name="width">The text block's width for a height of one.</param>
    /// <param name="height">The text block's height for a height of one (more lines, more height).</param>
    public static float Height(in Text3DItem item, float width, float height, in CameraItem camera, float viewportWidth, float viewportHeight)
    {
        var h = item.Height;
        if (item.MaxWidthShare <= 0f && item.MaxHeightShare <= 0f) return h;
        var pixelsPerUnit = ShapeDetail.PixelsPerUnit(camera, viewportHeight);
        var depth = Vector3.Dot(item.Position - camera.Position, Vector3.Transform(Vector3.UnitZ, camera.Rotation));
        // Behind the near plane nothing is drawn; without perspective the share does not change with distance.
        if (pixelsPerUnit <= 0f || depth <= camera.Near) return h;
        var pixels = pixelsPerUnit / depth;
        if (item.MaxWidthShare > 0f && width > 0f) h = MathF.Min(h, item.MaxWidthShare * viewportWidth / (width * pixels));
        if (item.MaxHeightShare > 0f && height > 0f) h = MathF.Min(h, item.MaxHeightShare * viewportHeight / (height * pixels));
        return h;
    }
}
