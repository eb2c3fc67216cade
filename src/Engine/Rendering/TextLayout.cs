namespace Engine.Rendering;


/// <summary>
/// Line breaking and placement of overlay text. Lines end at '\n'; with wrapping also at the last
/// space that keeps the line within the width, or between letters when one word is wider than it.
/// </summary>
public static class TextLayout
{
    public static void Break(string text, Func<int, float> advance, bool wrap, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        wrap &= maxWidth > 0;
        var lineStart = 0;
        var width = 0f;
        var runStart = -1;
        var widthAtRunStart = 0f;
        var runEnd = -1;
        var widthAtRunEnd = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Emit(lines, text, lineStart, i, width, runStart, runEnd, widthAtRunStart);
                lineStart = i + 1;
                width = 0;
                runStart = runEnd = -1;
                i++;
                continue;
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            var length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var w = advance(length == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c);
            // Spaces hang past the edge; only a visible character starts a new line.
            if (wrap && c != ' ' && width + w > maxWidth && i > lineStart)
            {
                if (runStart > lineStart)
                {
                    lines.Add(new TextLine(lineStart, runStart - lineStart, widthAtRunStart));
                    lineStart = runEnd;
                    width -= widthAtRunEnd;
                }
                // With proportional glyphs the word moved down may still not fit with this one.
                if (width + w > maxWidth && i > lineStart)
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                runStart = runEnd = -1;
            }
            if (c == ' ')
            {
                if (runEnd != i)
                {
                    runStart = i;
                    widthAtRunStart = width;
                }
                runEnd = i + 1;
                widthAtRunEnd = width + w;
            }
            width += w;
            i += length;
        }
        Emit(lines, text, lineStart, text.Length, width, runStart, runEnd, widthAtRunStart);
    }

    // Trailing spaces take no part in the width, so aligned lines line up on their letters.
    private static void Emit(List<TextLine> lines, string text, int start, int end, float width, int runStart, int runEnd, float widthAtRunStart)
    {
        if (end > start && text[end - 1] == '\r') end--;
        lines.Add(runStart >= start && runEnd == end
            ? new TextLine(start, runStart - start, widthAtRunStart)
            : new TextLine(start, end - start, width));
    }

    /// <summary>Breaks with the game font's metrics at <paramref name="size"/>.</summary>
    public static void Break(string text, int size, bool wrap, float maxWidth, List<TextLine> lines) =>
        Break(text, FontMetrics.Default.AdvanceFunction(size), wrap, maxWidth, lines);

    public static float LineLeft(TextAnchor anchor, Rect rect, float lineWidth) => ((int)anchor % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - lineWidth) / 2f,
        _ => rect.XMax - lineWidth,
    };

    public static float BlockTop(TextAnchor anchor, Rect rect, float blockHeight) => ((int)anchor / 3) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - blockHeight) / 2f,
        _ => rect.YMax - blockHeight,
    };
}
