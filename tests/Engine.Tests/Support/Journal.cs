namespace Engine.Tests.Support;

/// <summary>What happened, in order, as "frame:label.event" lines.</summary>
public sealed class Journal
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string label, string what) => _lines.Add($"{EngineRuntime.Current.Clock.FrameCount}:{label}.{what}");

    /// <summary>The lines about one label, or about some events only.</summary>
    public string[] Of(string label, params string[] events) =>
        _lines.Where(l => l.Contains($":{label}.", StringComparison.Ordinal)
                && (events.Length == 0 || events.Any(e => l.EndsWith($".{e}", StringComparison.Ordinal))))
            .ToArray();

    public void Clear() => _lines.Clear();
}
