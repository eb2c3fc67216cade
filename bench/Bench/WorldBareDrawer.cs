namespace Bench;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws a kept frame's 3D items as a bare raylib loop would: cleared to the horizon colour, the same meshes, matrices,
/// camera, light and fog and the same view test, with the game's lighting and fog shader or raylib's default one; no
/// sky, labels, overlay or game. Made and used while a window is open, between a frame's begin and end.
/// </summary>
internal sealed unsafe class WorldBareDrawer
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Camera3D Placeholder = new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);

    private readonly GpuMeshes _meshes = new(new LogBook());
    private readonly TextureCache _textures = new();
    private readonly LitShader? _shader;
    private readonly List<DrawEntry> _order = new(4096);
    private readonly Texture2D _white;
    private Raylib_cs.Material _material;
    private long _frames;

    public WorldBareDrawer(bool litShader)
    {
        _shader = litShader ? new LitShader(new LogBook()) : null;
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (_shader is { IsLit: true }) _material.Shader = _shader.Shader;
    }

    /// <summary>A copy of a frame's 3D items and its drawing camera (the last, drawn over the others).</summary>
    public static (RenderFrame Frame, CameraItem Camera) Keep(RenderFrame drawn)
    {
        var copy = new RenderFrame
        {
            LightDirection = drawn.LightDirection, LightColor = drawn.LightColor, Ambient = drawn.Ambient, Fog = drawn.Fog, Sky = drawn.Sky,
        };
        copy.Shapes.AddRange(drawn.Shapes);
        copy.Meshes.AddRange(drawn.Meshes);
        return (copy, drawn.Cameras[^1]);
    }

    public int Draw(RenderFrame frame, in CameraItem camera, int height)
    {
        RL.ClearBackground(Colors.ToRaylib(frame.Sky is { } sky ? sky.Horizon : camera.Background));
        var opaque = DrawOrder.Build(frame, camera, _order);
        RL.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(camera.Projection);
        Rlgl.SetMatrixModelView(Handedness.View(camera.Position, camera.Rotation));
        _shader?.SetLight(frame.LightDirection, frame.LightColor, frame.Ambient);
        _shader?.SetFog(frame.Fog);
        var pixelsPerUnit = ShapeDetail.PixelsPerUnit(camera, height);
        for (var i = 0; i < _order.Count; i++)
        {
            var e = _order[i];
            if (i == opaque) Rlgl.DrawRenderBatchActive();
            if (e.Kind == DrawItemKind.Shape)
            {
                var s = frame.Shapes[e.Index];
                var detail = ShapeDetail.Level(s.Kind, s.World, camera, pixelsPerUnit);
                DrawMesh(_meshes.Get(ShapeDetail.Mesh(s.Kind, detail), _frames), s.World, s.Color, null, false, false, false);
            }
            else if (e.Kind == DrawItemKind.Mesh)
            {
                var m = frame.Meshes[e.Index];
                DrawMesh(_meshes.Get(m.Mesh, _frames), m.World, m.Material.Color, m.Material.Texture, m.Material.Unlit, m.Material.DoubleSided, m.Material.LitBothFaces);
            }
        }
        RL.EndMode3D();
        _frames++;
        return _order.Count;
    }

    private void DrawMesh(List<Raylib_cs.Mesh> parts, in Matrix4x4 world, Engine.Rendering.Color color, Engine.Rendering.Texture? texture, bool unlit, bool doubleSided, bool litBothFaces)
    {
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = Colors.ToRaylib(color);
        albedo.Texture = texture is null ? _white : _textures.Get(texture, _frames);
        _shader?.SetSurface(unlit, texture is not null, litBothFaces);
        var transform = Handedness.Model(FlipZ, world);
        var noCulling = doubleSided || world.GetDeterminant() < 0;
        if (noCulling) Rlgl.DisableBackfaceCulling();
        foreach (var part in parts) RL.DrawMesh(part, _material, transform);
        if (noCulling) Rlgl.EnableBackfaceCulling();
    }
}
