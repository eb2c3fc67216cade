namespace Bench;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The yardstick for the world's window frame rate: one frame's draw list of the world (the same meshes, matrices,
/// camera, light and fog, culled by the same view test) replayed by a bare raylib loop in a window of the same size
/// and multisampling, with the game's lighting and fog shader or raylib's default one. No sky, labels, overlay or game.
/// </summary>
internal sealed unsafe class WorldBareLoop
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Camera3D Placeholder = new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);

    private readonly List<(RenderFrame Frame, CameraItem Camera)> _frames = new();

    /// <summary>Keeps a copy of a frame's 3D items and its drawing camera (the last, drawn over the others).</summary>
    public void Add(RenderFrame drawn)
    {
        var copy = new RenderFrame();
        copy.Shapes.AddRange(drawn.Shapes);
        copy.Meshes.AddRange(drawn.Meshes);
        copy.LightDirection = drawn.LightDirection;
        copy.LightColor = drawn.LightColor;
        copy.Ambient = drawn.Ambient;
        copy.Fog = drawn.Fog;
        copy.Sky = drawn.Sky;
        _frames.Add((copy, drawn.Cameras[^1]));
    }

    /// <summary>CPU time of all the process's threads (the software renderer's among them) per counted frame.</summary>
    public double CpuMsPerFrame { get; private set; }

    public double ItemsPerFrame => _frames.Average(f => f.Frame.Shapes.Count + f.Frame.Meshes.Count);

    /// <summary>
    /// Frames per second over <paramref name="seconds"/>, after two seconds of warm-up on the first frame; the kept
    /// frames are shown in turn, evenly over the counted time, as the flight went on.
    /// </summary>
    public double Run(int width, int height, bool msaa, bool litShader, double seconds)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        RL.InitWindow(width, height, "world bare loop");
        try
        {
            var log = new LogBook();
            var meshes = new GpuMeshes(log);
            var textures = new TextureCache();
            var shader = litShader ? new LitShader(log) : null;
            var material = RL.LoadMaterialDefault();
            var white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
            if (shader is { IsLit: true }) material.Shader = shader.Shader;
            var order = new List<DrawEntry>(4096);
            long frames = 0;
            var clock = Stopwatch.StartNew();
            var counted = -1.0;
            long countedFrom = 0;
            var cpuFrom = TimeSpan.Zero;
            while (!RL.WindowShouldClose())
            {
                var now = clock.Elapsed.TotalSeconds;
                if (counted < 0 && now >= 2)
                {
                    counted = now;
                    countedFrom = frames;
                    cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                }
                if (counted >= 0 && now - counted >= seconds)
                {
                    CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds / Math.Max(frames - countedFrom, 1);
                    return (frames - countedFrom) / (now - counted);
                }
                var (frame, camera) = _frames[counted < 0 ? 0 : Math.Min((int)((now - counted) / seconds * _frames.Count), _frames.Count - 1)];
                RL.BeginDrawing();
                RL.ClearBackground(Colors.ToRaylib(frame.Sky is { } sky ? sky.Horizon : camera.Background));
                var opaque = DrawOrder.Build(frame, camera, order);
                RL.BeginMode3D(Placeholder);
                Rlgl.SetMatrixProjection(camera.Projection);
                Rlgl.SetMatrixModelView(Handedness.View(camera.Position, camera.Rotation));
                shader?.SetLight(frame.LightDirection, frame.LightColor, frame.Ambient);
                shader?.SetFog(frame.Fog);
                for (var i = 0; i < order.Count; i++)
                {
                    var e = order[i];
                    if (i == opaque) Rlgl.DrawRenderBatchActive();
                    if (e.Kind == DrawItemKind.Shape)
                    {
                        var s = frame.Shapes[e.Index];
                        var detail = ShapeDetail.Level(s.Kind, s.World, camera, ShapeDetail.PixelsPerUnit(camera, height));
                        Draw(meshes.Get(ShapeDetail.Mesh(s.Kind, detail), frames), s.World, s.Color, null, false, false);
                    }
                    else if (e.Kind == DrawItemKind.Mesh)
                    {
                        var m = frame.Meshes[e.Index];
                        Draw(meshes.Get(m.Mesh, frames), m.World, m.Material.Color, m.Material.Texture, m.Material.Unlit, m.Material.DoubleSided);
                    }
                }
                RL.EndMode3D();
                RL.EndDrawing();
                frames++;
            }
            return double.NaN;

            void Draw(List<Raylib_cs.Mesh> parts, in Matrix4x4 world, Engine.Rendering.Color color, Engine.Rendering.Texture? texture, bool unlit, bool doubleSided)
            {
                ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
                albedo.Color = Colors.ToRaylib(color);
                albedo.Texture = texture is null ? white : textures.Get(texture, frames);
                shader?.SetSurface(unlit, texture is not null);
                var transform = Handedness.Model(FlipZ, world);
                var noCulling = doubleSided || world.GetDeterminant() < 0;
                if (noCulling) Rlgl.DisableBackfaceCulling();
                foreach (var part in parts) RL.DrawMesh(part, material, transform);
                if (noCulling) Rlgl.EnableBackfaceCulling();
            }
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    public static string Describe(double fps, bool lit, bool msaa) =>
        string.Create(CultureInfo.InvariantCulture, $"{fps:0.0} fps ({(lit ? "the game's lighting and fog shader" : "raylib's default shader")}, MSAA {(msaa ? "4x" : "off")})");
}
