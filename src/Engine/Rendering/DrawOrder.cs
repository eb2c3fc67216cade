namespace Engine.Rendering;

using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// The order a camera draws a frame's 3D items in: the opaque ones as listed, then the see-through
/// ones (translucent colours, transparent materials, 3D text) far to near, so each blends over what
/// is behind it. Wholly clear colours and shapes and meshes wholly outside the camera's view are left out.
/// </summary>
public static class DrawOrder
{
    // A cached delegate sorted through a span: List.Sort with a comparer wraps it in a new delegate every call.
    private static readonly Comparison<DrawEntry> FarFirst = static (a, b) =>
    {
        var byDepth = b.Depth.CompareTo(a.Depth);
        if (byDepth != 0) return byDepth;
        var byKind = a.Kind.CompareTo(b.Kind);
        return byKind != 0 ? byKind : a.Index.CompareTo(b.Index);
    };

    /// <summary>Fills <paramref name="into"/> and returns how many of its entries, from the start, are opaque.</summary>
    public static int Build(RenderFrame frame, in CameraItem camera, List<DrawEntry> into)
    {
        into.Clear();
        var eye = camera.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        var view = new ViewFrustum(camera);
        var shapes = frame.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Color.A >= 1f && view.MayContain(Mesh.Primitive(s.Kind).Bounds, s.World)) into.Add(new DrawEntry(DrawItemKind.Shape, i, 0f));
        }
        var meshes = frame.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.Material.IsTranslucent && view.MayContain(m.Mesh.Bounds, m.World)) into.Add(new DrawEntry(DrawItemKind.Mesh, i, 0f));
        }
        var opaque = into.Count;

        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Color.A is <= 0f or >= 1f || !view.MayContain(Mesh.Primitive(s.Kind).Bounds, s.World)) continue;
            into.Add(new DrawEntry(DrawItemKind.Shape, i, Vector3.Dot(s.World.Translation - eye, forward)));
        }
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.Material.IsTranslucent || m.Material.Color.A <= 0f) continue;
            var bounds = m.Mesh.Bounds;
            if (!view.MayContain(bounds, m.World)) continue;
            into.Add(new DrawEntry(DrawItemKind.Mesh, i, Vector3.Dot(Vector3.Transform(bounds.Center, m.World) - eye, forward)));
        }
        var texts = frame.Texts3D;
        for (var i = 0; i < texts.Count; i++)
        {
            if (texts[i].Color.A > 0f) into.Add(new DrawEntry(DrawItemKind.Text3D, i, Vector3.Dot(texts[i].Position - eye, forward)));
        }
        if (into.Count - opaque > 1) CollectionsMarshal.AsSpan(into)[opaque..].Sort(FarFirst);
        return opaque;
    }
}
