namespace Game.Story;

/// <summary>
/// Where the legend is read, and which fingers it holds. On a wide window the legend is a column at the left, on a
/// tall or square one a band along the bottom: either way the plates ahead stay in view. A press that starts on the
/// shown panel belongs to the panel until it ends, so that dragging the text never turns the walker.
/// </summary>
public static class LegendPanel
{
    /// <summary>From this width-to-height ratio up the legend is a column.</summary>
    public const float WideAspect = 1.25f;
    public const float ColumnShare = 0.36f;
    public const float BandShare = 0.36f;
    public const int MinFontSize = 16;
    public const int FingerCount = 10;

    private static readonly bool[] held = new bool[FingerCount];
    private static readonly bool[] seen = new bool[FingerCount];
    private static long sampledFrame = -1;

    public static bool IsWide(int width, int height) => width >= WideAspect * height;

    /// <summary>The panel's rectangle, top-left origin, on a screen of this size.</summary>
    public static Rect Area(int width, int height)
    {
        var m = Margin(width, height);
        if (IsWide(width, height)) return new Rect(m, m, MathF.Round(width * ColumnShare) - m, height - 2 * m);
        var band = MathF.Round(height * BandShare);
        return new Rect(m, height - m - band, width - 2 * m, band);
    }

    public static int Margin(int width, int height) => Math.Max(4, (int)(Unit(width, height) * 1.5f));

    /// <summary>Four percent units, and never under 16 px, so a phone held upright still reads it.</summary>
    public static int FontSize(int width, int height) => Math.Max(MinFontSize, (int)(Unit(width, height) * 4f));

    private static float Unit(int width, int height) => Math.Min(width, height) / 100f;

    /// <summary>Whether the finger (0 is also the mouse's left button) pressed on the shown panel and has not yet let go.</summary>
    public static bool Holds(int fingerId)
    {
        Sample();
        return (uint)fingerId < FingerCount && held[fingerId];
    }

    internal static void ResetForNewRun()
    {
        Array.Clear(held);
        sampledFrame = -1;
    }

    /// <summary>Reads the frame's presses, once a frame, whoever asks first, so that the walker and the panel see the same holds.</summary>
    internal static void Sample()
    {
        if (sampledFrame == GameClock.FrameCount) return;
        sampledFrame = GameClock.FrameCount;
        Array.Clear(seen);
        var legend = Story.Shown;
        var touches = Controls.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if ((uint)t.FingerId >= FingerCount) continue;
            seen[t.FingerId] = true;
            if (t.Phase == TouchPhase.Began) held[t.FingerId] = legend is not null && legend.Panel.Contains(new Vector2(t.Position.X, Display.Height - t.Position.Y));
        }
        for (var i = 0; i < FingerCount; i++) held[i] &= seen[i];
    }
}
