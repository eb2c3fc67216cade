namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using Texture = Engine.Rendering.Texture;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with raylib: for each camera its background (flat or the sky
/// gradient), then the 3D items in <see cref="DrawOrder"/> (opaque first, then the see-through ones
/// far to near without depth writes), then the overlay in order. With multisampling the cameras are drawn into a
/// <see cref="MultisampleTarget"/> and resolved into the window before the overlay; a sky is then drawn by the
/// resolve itself, behind what the cameras left bare.
/// Must be created and used while the window is open.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuMeshes _meshes;
    private readonly LitShader _shader;
    private readonly SkyShader _sky;
    private readonly TextPainter _text;
    private readonly Text3DPainter _text3D;
    private readonly TextureCache _textures = new();
    private readonly List<DrawEntry> _order = new(1024);
    private readonly Texture2D _white;
    private RlMaterial _material;
    private float _pixelsPerUnit;
    private readonly LogBook _log;
    private bool _multisample;
    private MultisampleTarget? _target;
    private bool _intoTarget;
    private bool _blending = true;

    // The sky a multisampled frame is resolved over: the last camera's that cleared to it.
    private (SkySettings Sky, CameraItem Camera)? _skyBehind;

    // BeginMode3D only sets up raylib's state here; the real matrices replace its own right after.
    private static readonly Camera3D Placeholder = new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);

    /// <param name="multisample">Smooth edges with 4× multisampling of the 3D part (the window itself has one sample).</param>
    public FrameRenderer(LogBook log, bool multisample = false)
    {
        _log = log;
        _multisample = multisample;
        _meshes = new GpuMeshes(log);
        _shader = new LitShader(log);
        _sky = new SkyShader(log);
        _text = new TextPainter(log);
        _text3D = new Text3DPainter(log);
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (_shader.IsLit) _material.Shader = _shader.Shader;
    }

    /// <summary>Drops the multisampled buffer and its resolve for good: later frames draw straight into the window.</summary>
    public void StopMultisampling()
    {
        _multisample = false;
        _target?.Dispose();
        _target = null;
    }

    public void Draw(RenderFrame frame)
    {
        _intoTarget = frame.Cameras.Count > 0 && BeginTarget();
        if (frame.Cameras.Count == 0 || !frame.Cameras[0].ClearToBackground) RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in frame.Cameras) DrawCamera(frame, camera);
        if (_intoTarget && _skyBehind is { } behind)
        {
            _target!.BeginShaderResolve();
            _sky.DrawBehind(behind.Sky, behind.Camera, MultisampleTarget.PictureUnit);
            _target.EndShaderResolve();
        }
        else if (_intoTarget)
        {
            _target!.Resolve();
        }
        _intoTarget = false;
        _skyBehind = null;
        foreach (var item in frame.Overlay) DrawOverlay(item, frame.FrameNumber);
        _textures.Sweep(frame.FrameNumber);
        _meshes.Sweep(frame.FrameNumber);
    }

    /// <summary>Binds the multisampled buffer for the cameras when multisampling is on; false to draw straight into the window.</summary>
    internal bool BeginTarget()
    {
        if (!_multisample) return false;
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        if (width <= 0 || height <= 0) return false;
        _target ??= MultisampleTarget.TryCreate(_log, width, height);
        if (_target is not null && _target.Begin(width, height)) return true;
        // A driver that cannot make it now will not later: one warning, then frames without it.
        StopMultisampling();
        return false;
    }

    /// <summary>After <see cref="BeginTarget"/> said true: resolves the cameras' picture into the window.</summary>
    internal void EndTarget() => _target?.Resolve();

    private void DrawCamera(RenderFrame frame, in CameraItem camera)
    {
        var sky = camera.ClearToBackground ? frame.Sky : null;
        // Into the multisampled buffer see-through items keep the cover they leave, for the sky the resolve draws.
        var skyBehind = _intoTarget && _sky.CanDrawBehind;
        if (camera.ClearToBackground && skyBehind)
        {
            _skyBehind = sky is { } g ? (g, camera) : null;
            RL.ClearBackground(sky is null ? Colors.ToRaylib(camera.Background) : default);
            sky = null;
        }
        else if (camera.ClearToBackground)
        {
            var flat = sky is { } s && !_sky.IsValid ? s.Horizon : camera.Background;
            RL.ClearBackground(Colors.ToRaylib(flat));
        }
        var opaque = DrawOrder.Build(frame, camera, _order);
        if (_order.Count == 0 && sky is null) return;
        RL.BeginMode3D(Placeholder);
        // Both matrices are column-vector matrices with Mrc at row r, column c: raylib's own layout.
        Rlgl.SetMatrixProjection(camera.Projection);
        Rlgl.SetMatrixModelView(Handedness.View(camera.Position, camera.Rotation));
        _shader.SetLight(frame.LightDirection, frame.LightColor, frame.Ambient);
        _shader.SetFog(frame.Fog);
        var right = Vector3.Transform(Vector3.UnitX, camera.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, camera.Rotation);
        _pixelsPerUnit = ShapeDetail.PixelsPerUnit(camera, RL.GetRenderHeight());
        if (skyBehind) CoverKeepingBlend();
        for (var i = 0; i < opaque; i++) DrawEntry(frame, camera, i, opaque, false, right, up);
        Blending(true);
        if (sky is { } gradient)
        {
            // The sky covers whole pixels: shaded once a pixel, it fills the samples the depth test leaves it alike.
            if (_intoTarget) MultisampleTarget.Rasterize(false);
            _sky.Draw(gradient, camera);
            if (_intoTarget) MultisampleTarget.Rasterize(true);
        }
        if (opaque < _order.Count)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = opaque; i < _order.Count; i++) DrawEntry(frame, camera, i, _order.Count, true, right, up);
            Rlgl.EnableDepthMask();
        }
        RL.EndMode3D();
        if (skyBehind) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Colour blends as usual, while alpha adds up the cover (a + d·(1 − a)): over a clear start it is then how much
    /// of a pixel's sample the items hide, and its colour is already weighted by it.
    /// </summary>
    private static void CoverKeepingBlend()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Blending on or off between draws; a solid surface needs none, and software GL saves reading what is under it.</summary>
    private void Blending(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    /// <param name="end">Where the entry's part of the order (opaque or see-through) ends.</param>
    private void DrawEntry(RenderFrame frame, in CameraItem camera, int i, int end, bool seeThrough, Vector3 right, Vector3 up)
    {
        var e = _order[i];
        switch (e.Kind)
        {
            case DrawItemKind.Shape:
                var shape = frame.Shapes[e.Index];
                var detail = ShapeDetail.Level(shape.Kind, shape.World, camera, _pixelsPerUnit);
                DrawMesh(ShapeDetail.Mesh(shape.Kind, detail), shape.World, shape.Color, null, false, false, false, seeThrough, frame.FrameNumber);
                break;
            case DrawItemKind.Mesh:
                var m = frame.Meshes[e.Index];
                DrawMesh(m.Mesh, m.World, m.Material.Color, m.Material.Texture, m.Material.Unlit, m.Material.DoubleSided, m.Material.LitBothFaces, seeThrough, frame.FrameNumber);
                break;
            case DrawItemKind.Text3D:
                _text3D.Draw(frame.Texts3D[e.Index], camera, right, up, RL.GetRenderWidth(), RL.GetRenderHeight());
                if (i + 1 == end || _order[i + 1].Kind != DrawItemKind.Text3D) _text3D.Flush();
                break;
        }
    }

    private void DrawMesh(Engine.Rendering.Mesh mesh, in Matrix4x4 world, Engine.Rendering.Color color, Texture? texture,
        bool unlit, bool doubleSided, bool litBothFaces, bool seeThrough, long frameNumber)
    {
        var parts = _meshes.Get(mesh, frameNumber, out var solid);
        if (parts.Count == 0) return;
        // A texture may have clear or soft texels even on an opaque item.
        Blending(seeThrough || texture is { IsOpaque: false } || !solid);
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = Colors.ToRaylib(color);
        albedo.Texture = texture is null ? _white : _textures.Get(texture, frameNumber);
        _shader.SetSurface(unlit, texture is not null, litBothFaces);
        // Engine meshes are in engine space: a flipped base cancels Model's first flip, leaving world, then into raylib's space.
        var transform = Handedness.Model(FlipZ, world);
        // A mirroring matrix turns the triangles' winding over, so their front faces would be culled.
        var noCulling = doubleSided || world.GetDeterminant() < 0;
        if (noCulling) Rlgl.DisableBackfaceCulling();
        foreach (var part in parts) RL.DrawMesh(part, _material, transform);
        if (noCulling) Rlgl.EnableBackfaceCulling();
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
        StopMultisampling();
        _textures.Dispose();
        _text.Dispose();
        _text3D.Dispose();
        _sky.Dispose();
        // Unloading the material unloads its shader too, but not the default texture it holds.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        RL.UnloadMaterial(_material);
        _material = default;
        _meshes.Dispose();
    }
}
