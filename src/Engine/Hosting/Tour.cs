namespace Engine.Hosting;

using System.Globalization;

/// <summary>
/// A script of timed inputs and screenshots that a host plays while the game runs. One step per
/// line, "SECONDS ACTION ARGS...", with '#' starting a comment. Actions:
/// <c>mouse X Y</c>, <c>down [left|right|middle]</c>, <c>up [...]</c>, <c>click X Y</c>, <c>touch ID X Y</c>, <c>release ID</c>,
/// <c>key NAME</c> (one press), <c>hold NAME</c>, <c>unhold NAME</c>, <c>type TEXT</c>,
/// <c>wheel N</c>, <c>screenshot NAME</c>, <c>quit</c>. Positions are fractions of the screen
/// (0..1) from the top left when they hold a '.', else pixels. The game ends after the last line.
/// </summary>
public sealed class Tour
{
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "mouse", "down", "up", "click", "touch", "release", "key", "hold", "unhold", "type", "wheel", "screenshot", "quit",
    };

    public Tour(IReadOnlyList<TourStep> steps) => Steps = steps;

    public IReadOnlyList<TourStep> Steps { get; }

    public static Tour Parse(string text)
    {
        var steps = new List<TourStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var parts = line.Split(' ', '\t', '\r').Where(p => p.Length > 0).ToArray();
            if (parts.Length == 0) continue;
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
            {
                throw new FormatException($"Tour line {i + 1}: expected 'SECONDS ACTION ...'.");
            }
            if (!Known.Contains(parts[1])) throw new FormatException($"Tour line {i + 1}: unknown action '{parts[1]}'.");
            steps.Add(new TourStep(at, parts[1], parts[2..], i + 1));
        }
        steps.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line.CompareTo(b.Line));
        return new Tour(steps);
    }

    /// <summary>A coordinate of a step: a fraction of <paramref name="extent"/> when written with a '.', else pixels.</summary>
    public static float Coordinate(string text, int extent)
    {
        var v = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return text.Contains('.', StringComparison.Ordinal) ? v * extent : v;
    }
}
