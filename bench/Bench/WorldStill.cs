namespace Bench;

using System.Globalization;
using Engine.Application;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Pictures of the world for comparing how two builds draw it: the flight runs headless in fixed steps of game time,
/// the frames at 3, 5, 7 and 9 seconds after the local player comes are kept whole and each is drawn by the window's own renderer and saved. With
/// no remote players the same steps give the same frames in every build, so two folders can be compared pixel by pixel.
/// <c>dotnet Bench.dll world --still DIR</c>
/// </summary>
internal static class WorldStill
{
    private static readonly int[] Seconds = { 3, 5, 7, 9 };

    public static int Run(EngineOptions options, string folder)
    {
        Directory.CreateDirectory(folder);
        var kept = new List<(int Second, RenderFrame Frame)>();
        using (var host = new HeadlessHost(new WorldBenchGame(), options))
        {
            // The player comes when the room answers, after however many frames that takes: the count starts there.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (Game.World.CP_PA_W_PlayerControll.Instance is null && wait.Elapsed.TotalSeconds < 15)
            {
                host.RunFrame(1.0 / 60);
                Thread.Sleep(5);
            }
            for (var i = 1; i <= Seconds[^1] * 60; i++)
            {
                host.RunFrame(1.0 / 60);
                if (i % 60 == 0 && Array.IndexOf(Seconds, i / 60) >= 0) kept.Add((i / 60, Copy(host.Drawn)));
            }
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game's window: one sample of its own, the renderer's multisampled buffer for the 3D part.
        RL.SetConfigFlags(0);
        RL.InitWindow(options.Width, options.Height, "world still");
        try
        {
            var renderer = new FrameRenderer(new LogBook(), options.Msaa);
            foreach (var (second, frame) in kept)
            {
                // Twice: the first draw uploads meshes and fonts, the second is the one kept.
                for (var pass = 0; pass < 2; pass++)
                {
                    RL.BeginDrawing();
                    renderer.Draw(frame);
                    if (pass == 1)
                    {
                        Rlgl.DrawRenderBatchActive();
                        var image = RL.LoadImageFromScreen();
                        RL.ExportImage(image, Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"still{second:00}.png")));
                        RL.UnloadImage(image);
                    }
                    RL.EndDrawing();
                }
            }
            renderer.Dispose();
        }
        finally
        {
            RL.CloseWindow();
        }
        Console.WriteLine($"World stills written to {folder}");
        return 0;
    }

    private static RenderFrame Copy(RenderFrame drawn)
    {
        var copy = new RenderFrame
        {
            LightDirection = drawn.LightDirection, LightColor = drawn.LightColor, Ambient = drawn.Ambient, Fog = drawn.Fog, Sky = drawn.Sky,
            FrameNumber = drawn.FrameNumber,
        };
        copy.Cameras.AddRange(drawn.Cameras);
        copy.Shapes.AddRange(drawn.Shapes);
        copy.Meshes.AddRange(drawn.Meshes);
        copy.Texts3D.AddRange(drawn.Texts3D);
        copy.Overlay.AddRange(drawn.Overlay);
        return copy;
    }
}
