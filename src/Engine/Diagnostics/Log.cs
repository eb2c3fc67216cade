namespace Engine.Diagnostics;

/// <summary>The running game's log.</summary>
public static class Log
{
    public static void Info(string text) => Sink.Info(text);
    public static void Warning(string text) => Sink.Warning(text);
    public static void Error(string text) => Sink.Error(text);

    // Before any runtime exists (option parsing, host start) lines still reach the console.
    private static readonly LogBook Fallback = new();

    private static LogBook Sink => EngineRuntime.CurrentOrNull?.Log ?? Fallback;
}
