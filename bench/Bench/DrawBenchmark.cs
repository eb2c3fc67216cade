namespace Bench;

using System.Globalization;
using Engine.Application;
using Engine.Raylib;

/// <summary>
/// Frames per second of the desktop host drawing <see cref="DrawBenchGame"/>'s scene at 1280 × 720.
/// Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet Bench.dll draw [seconds] [host options]</c>;
/// the host options are the launcher's (<c>--size</c>, <c>--tour</c> with <c>--screenshots</c> for a picture of the scene).
/// </summary>
public static class DrawBenchmark
{
    public static int Run(string[] args)
    {
        var timed = double.TryParse(args.Length > 0 ? args[0] : "", NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds);
        var options = EngineOptions.Parse(timed ? args[1..] : args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            return 2;
        }
        var game = new DrawBenchGame(timed ? seconds : 10);
        using var host = new DesktopHost();
        var code = host.Run(game, options);
        if (code != 0 || game.Counter is not { Frames: > 0 } counter) return code == 0 ? 1 : code;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Draw benchmark: 300 boxes, a 128 x 128 terrain, 20 capsules at {options.Width} x {options.Height}: {counter.Frames} frames in {counter.Elapsed:0.0} s = {counter.FramesPerSecond:0.0} fps"));
        return 0;
    }
}
