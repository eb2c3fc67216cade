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
                // A negative source height flips the picture: engine rows run bottom to top.
                RL.DrawTexturePro(gpu, new Rectangle(0, 0, t.Width, -t.Height), r, Vector2.Zero, 0f, Colors.ToRaylib(o.Color));
                break;
            case OverlayKind.Text:
                _text.Draw(o);
                break;
        }
        if (clipped) RL.EndScissorMode();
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
