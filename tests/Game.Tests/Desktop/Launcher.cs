/*
 * Starts the built game as a child process and returns its exit code together with its printed
 * text. Run chooses between starting dotnet directly and wrapping it in xvfb-run, appends the dll
 * and the arguments, and then waits. A run past its timeout ends in an exception that carries the
 * output so far, not in a LauncherRun.
 */
namespace Game.Tests.Desktop;

using System.Diagnostics;
using Game.Tests.Support;

/// <summary>
/// Starts the real launcher (the built Vessa.dll beside the tests) as its own process, in a virtual
/// X server when this machine has no display.
/// </summary>
internal static class Launcher
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Vessa.dll");

    public static bool NeedsVirtualDisplay =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static LauncherRun Run(bool window, TimeSpan timeout, params string[] args)
    {
        // An unset or empty variable falls back to the dotnet that the system finds by name.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && NeedsVirtualDisplay)
        {
            start.FileName = FindOnPath("xvfb-run")
                ?? throw new InvalidOperationException("No DISPLAY and no xvfb-run: install xvfb (apt-get install xvfb xauth libgl1-mesa-dri).");
            // With -a, xvfb-run looks for a free display number, so runs side by side do not
            // collide. The dotnet path comes last because what follows it is passed on as its
            // arguments.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = dotnet;
        }
        start.ArgumentList.Add(Dll);
        // Test runs report their statistics to nobody (the discard port), not to a studio server that may be up.
        foreach (var a in new[] { "--set", "statsHost=" + QuietStatistics.Host }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        // Both pipes are read while the process runs: a child that fills an unread pipe blocks,
        // and would then look like a timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Under xvfb-run the game is a descendant of the started process, so the whole tree
            // has to go. A survivor could hold the pipes open, and reading the results below would
            // then wait on it.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The launcher ran longer than {timeout.TotalSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new LauncherRun(process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make the candidate a path relative to the current directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
