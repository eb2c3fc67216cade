namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with raylib: each camera's view of the shapes (opaque first,
/// then the see-through ones far to near without depth writes), then the overlay in order.
/// Must be created and used while the window is open.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly ShapeMeshes _meshes = new();
    private readonly LitShader _shader;
    private readonly TextPainter _text;
    private readonly TextureCache _textures = new();
    private readonly List<(int Index, float Depth)> _seeThrough = new(64);
    private readonly Comparison<(int Index, float Depth)> _farFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    private Material _material;

    // BeginMode3D only sets up raylib's state here; the real matrices replace its own right after.
    private static readonly Camera3D Placeholder = new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);

    public FrameRenderer(LogBook log)
    {
        _shader = new LitShader(log);
        _text = new TextPainter(log);
        _material = RL.LoadMaterialDefault();
        if (_shader.IsLit) _material.Shader = _shader.Shader;
    }

    public void Draw(RenderFrame frame)
    {
        if (frame.Cameras.Count == 0 || !frame.Cameras[0].ClearToBackground) RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in frame.Cameras) DrawCamera(frame, camera);
        foreach (var item in frame.Overlay) DrawOverlay(item, frame.FrameNumber);
        _textures.Sweep(frame.FrameNumber);
    }

    private void DrawCamera(RenderFrame frame, in CameraItem camera)
    {
        if (camera.ClearToBackground) RL.ClearBackground(Colors.ToRaylib(camera.Background));
        var shapes = frame.Shapes;
        if (shapes.Count == 0) return;
        RL.BeginMode3D(Placeholder);
        // Both matrices are column-vector matrices with Mrc at row r, column c: raylib's own layout.
        Rlgl.SetMatrixProjection(camera.Projection);
        Rlgl.SetMatrixModelView(Handedness.View(camera.Position, camera.Rotation));
        _shader.SetLight(frame.LightDirection, frame.LightColor, frame.Ambient);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        _seeThrough.Clear();
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Color.A <= 0f) continue;
            if (s.Color.A < 1f) _seeThrough.Add((i, Vector3.Dot(s.World.Translation - camera.Position, forward)));
            else DrawShape(s);
        }
        if (_seeThrough.Count > 0)
        {
            _seeThrough.Sort(_farFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (index, _) in _seeThrough) DrawShape(shapes[index]);
            Rlgl.EnableDepthMask();
        }
        RL.EndMode3D();
    }

    private void DrawShape(in ShapeItem s)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(s.Color);
        var transform = Handedness.Model(_meshes.Base(s.Kind), s.World);
        // A mirroring matrix turns the triangles' winding over, so their front faces would be culled.
        var mirrored = s.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(_meshes.Mesh(s.Kind), _material, transform);
        if (mirrored) Rlgl.EnableBackfaceCulling();
    }

    private void DrawOverlay(in OverlayItem o, long frameNumber)
    {
        var clipped = o.Clip is not null;
        if (o.Clip is { } clip)
        {
            var x0 = (int)MathF.Floor(clip.X);
            var y0 = (int)MathF.Floor(clip.Y);
            var w = (int)MathF.Ceiling(clip.XMax) - x0;
            var h = (int)MathF.Ceiling(clip.YMax) - y0;
            if (w <= 0 || h <= 0) return;
            RL.BeginScissorMode(x0, y0, w, h);
        }
        var r = new Rectangle(o.Rect.X, o.Rect.Y, o.Rect.Width, o.Rect.Height);
        switch (o.Kind)
        {
            case OverlayKind.FilledRect:
                RL.DrawRectangleRec(r, Colors.ToRaylib(o.Color));
                break;
            case OverlayKind.Texture when o.Texture is { } t:
                var gpu = _textures.Get(t, frameNumber);
                if (o.Border.IsNone)
                {
                    // A negative source height flips the picture: engine rows run bottom to top.
                    RL.DrawTexturePro(gpu, new Rectangle(0, 0, t.Width, -t.Height), r, Vector2.Zero, 0f, Colors.ToRaylib(o.Color));
                }
                else
                {
                    DrawNineSlice(gpu, t.Width, t.Height, o.Rect, o.Border, Colors.ToRaylib(o.Color));
                }
                break;
            case OverlayKind.Text:
                _text.Draw(o);
                break;
        }
        if (clipped) RL.EndScissorMode();
    }

    /// <summary>Corners keep their size, edges stretch one way, the middle both; edges shrink when the target is smaller than they are.</summary>
    private static void DrawNineSlice(Texture2D gpu, int w, int h, Rect target, Edges b, Raylib_cs.Color tint)
    {
        Span<float> sx = stackalloc float[] { 0, Math.Min(b.Left, w), Math.Max(w - b.Right, 0), w };
        Span<float> sy = stackalloc float[] { 0, Math.Min(b.Top, h), Math.Max(h - b.Bottom, 0), h };
        var kx = b.Left + b.Right > target.Width && b.Left + b.Right > 0 ? target.Width / (b.Left + b.Right) : 1f;
        var ky = b.Top + b.Bottom > target.Height && b.Top + b.Bottom > 0 ? target.Height / (b.Top + b.Bottom) : 1f;
        Span<float> dx = stackalloc float[] { target.X, target.X + b.Left * kx, target.XMax - b.Right * kx, target.XMax };
        Span<float> dy = stackalloc float[] { target.Y, target.Y + b.Top * ky, target.YMax - b.Bottom * ky, target.YMax };
        for (var row = 0; row < 3; row++)
        {
            var srcH = sy[row + 1] - sy[row];
            var dstH = dy[row + 1] - dy[row];
            if (srcH <= 0 || dstH <= 0) continue;
            for (var col = 0; col < 3; col++)
            {
                var srcW = sx[col + 1] - sx[col];
                var dstW = dx[col + 1] - dx[col];
                if (srcW <= 0 || dstW <= 0) continue;
                // Picture rows counted from the top sit bottom-up in the GPU copy: take them flipped.
                var source = new Rectangle(sx[col], h - sy[row] - srcH, srcW, -srcH);
                RL.DrawTexturePro(gpu, source, new Rectangle(dx[col], dy[row], dstW, dstH), Vector2.Zero, 0f, tint);
            }
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
        // Unloading the material unloads its shader too.
        RL.UnloadMaterial(_material);
        _material = default;
        _meshes.Dispose();
    }
}
