namespace Engine.Hosting;

using System.Diagnostics;

/// <summary>
/// Where a runtime's frames go: time and bytes allocated per phase of the frame and per component type's frame, step
/// and GUI calls, and counts of work done, summed while set on <see cref="EngineRuntime.Profile"/>. For benchmarks:
/// an unset profile costs a null check per phase.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(Type, string), (long Ticks, long Bytes)> _calls = new();
    private readonly Dictionary<string, long> _counts = new();
    private readonly long[] _phaseTicks = new long[Names.Length];
    private readonly long[] _phaseBytes = new long[Names.Length];

    /// <summary>The phases of a frame, in order.</summary>
    public static readonly string[] Names = ["input and systems", "starts", "step calls", "physics", "frame calls", "routines", "late systems", "3D list", "canvases", "GUI", "end of frame"];

    public int Frames { get; internal set; }

    internal void AddPhase(int phase, long ticks, long bytes)
    {
        _phaseTicks[phase] += ticks;
        _phaseBytes[phase] += bytes;
    }

    internal void AddCall(object owner, string what, long ticks, long bytes)
    {
        var key = (owner.GetType(), what);
        var (t, b) = _calls.GetValueOrDefault(key);
        _calls[key] = (t + ticks, b + bytes);
    }

    /// <summary>Adds to a named count of things done in the frames (matrices built, items listed, ...).</summary>
    internal void Count(string name, long n) => _counts[name] = _counts.GetValueOrDefault(name) + n;

    /// <summary>Per frame: each phase's microseconds and bytes, the counts, then the costliest component calls, one a line.</summary>
    public IEnumerable<string> Report(int calls = 25)
    {
        var frames = Math.Max(1, Frames);
        static double Us(long ticks, int frames) => ticks * 1e6 / Stopwatch.Frequency / frames;
        for (var i = 0; i < Names.Length; i++)
            yield return FormattableString.Invariant($"{Us(_phaseTicks[i], frames),8:0.0} µs {(double)_phaseBytes[i] / frames,8:0.0} B  {Names[i]}");
        foreach (var (name, n) in _counts) yield return FormattableString.Invariant($"{(double)n / frames,8:0.0} a frame  {name}");
        foreach (var ((type, what), (ticks, bytes)) in _calls.OrderByDescending(p => p.Value.Ticks).Take(calls))
            yield return FormattableString.Invariant($"{Us(ticks, frames),8:0.0} µs {(double)bytes / frames,8:0.0} B    {type.Name}.{what}");
        foreach (var ((type, what), (_, bytes)) in _calls.Where(p => p.Value.Bytes > 0).OrderByDescending(p => p.Value.Bytes))
            yield return FormattableString.Invariant($"{(double)bytes / frames,8:0.0} B allocated by {type.Name}.{what}");
    }

    public void Clear()
    {
        Array.Clear(_phaseTicks);
        Array.Clear(_phaseBytes);
        _calls.Clear();
        _counts.Clear();
        Frames = 0;
    }

    /// <summary>A point in time and in this thread's allocation, for measuring a stretch.</summary>
    internal static (long Ticks, long Bytes) Now() => (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
}
