namespace Bench;

using System.Diagnostics;
using System.Globalization;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The yardstick for the world's window frame rate: kept frames of the world replayed by a <see cref="WorldBareDrawer"/>
/// in a window of its own, of the same size and multisampling.
/// </summary>
internal sealed class WorldBareLoop
{
    private readonly List<(RenderFrame Frame, CameraItem Camera)> _frames = new();

    public void Add(RenderFrame drawn) => _frames.Add(WorldBareDrawer.Keep(drawn));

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
            var drawer = new WorldBareDrawer(litShader);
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
                drawer.Draw(frame, camera, height);
                RL.EndDrawing();
                frames++;
            }
            return double.NaN;
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    public static string Describe(double fps, bool lit, bool msaa) =>
        string.Create(CultureInfo.InvariantCulture, $"{fps:0.0} fps ({(lit ? "the game's lighting and fog shader" : "raylib's default shader")}, MSAA {(msaa ? "4x" : "off")})");
}
