namespace Engine.Hosting;

using System.Diagnostics;

/// <summary>
/// Where a runtime's frames go: time per phase of the frame and per component type's frame, step and GUI calls, summed
/// while set on <see cref="EngineRuntime.Profile"/>. For benchmarks; an unset profile costs a null check per phase.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(Type, string), long> _calls = new();
    private readonly Dictionary<string, long> _counts = new();
    private readonly long[] _phases = new long[Names.Length];

    /// <summary>The phases of a frame, in order.</summary>
    public static readonly string[] Names = ["input and systems", "starts", "step calls", "physics", "frame calls", "routines", "late systems", "3D list", "canvases", "GUI", "end of frame"];

    public int Frames { get; internal set; }

    internal void AddPhase(int phase, long ticks) => _phases[phase] += ticks;

    internal void AddCall(object c, string what, long ticks)
    {
        var key = (c.GetType(), what);
        _calls[key] = _calls.GetValueOrDefault(key) + ticks;
    }

    /// <summary>Adds to a named count of things done in the frames (matrices built, items listed, ...).</summary>
    internal void Count(string name, long n) => _counts[name] = _counts.GetValueOrDefault(name) + n;

    /// <summary>Microseconds per frame for each phase, then for the costliest component calls, one a line.</summary>
    public IEnumerable<string> Report(int calls = 25)
    {
        var frames = Math.Max(1, Frames);
        static double Us(long ticks, int frames) => ticks * 1e6 / Stopwatch.Frequency / frames;
        for (var i = 0; i < Names.Length; i++) yield return FormattableString.Invariant($"{Us(_phases[i], frames),8:0.0} µs  {Names[i]}");
        foreach (var (name, n) in _counts) yield return FormattableString.Invariant($"{(double)n / frames,8:0.0} a frame  {name}");
        foreach (var ((type, what), ticks) in _calls.OrderByDescending(p => p.Value).Take(calls))
            yield return FormattableString.Invariant($"{Us(ticks, frames),8:0.0} µs    {type.Name}.{what}");
    }

    public void Clear()
    {
        Array.Clear(_phases);
        _calls.Clear();
        _counts.Clear();
        Frames = 0;
    }
}
