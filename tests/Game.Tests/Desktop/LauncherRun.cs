namespace Game.Tests.Desktop;

/// <summary>How a run of the launcher ended: its exit code and everything it printed.</summary>
internal sealed record LauncherRun(int ExitCode, string Output);
