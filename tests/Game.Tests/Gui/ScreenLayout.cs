namespace Game.Tests.Gui;

using Engine.Rendering;

/// <summary>
/// Checks a frame's GUI as drawn: every background and every text, as the text layout places its lines, lies on the
/// screen; no two texts overlap; two backgrounds are apart or one holds the other whole (a list in its view, a field
/// on a backdrop); and a text lies wholly inside every background it touches.
/// </summary>
public static class ScreenLayout
{
    private const float Slack = 0.5f;

    public static void AssertLaidOut(IReadOnlyList<OverlayItem> overlay, int width, int height, string state)
    {
        var screen = new Rect(0, 0, width, height);
        var backgrounds = new List<(Rect Rect, string What)>();
        var texts = new List<(Rect Rect, string What)>();
        foreach (var o in overlay)
        {
            if (o.Kind == OverlayKind.Texture) backgrounds.Add((Visible(o.Rect, o.Clip), o.Source));
            else if (o.Kind == OverlayKind.Text && !string.IsNullOrEmpty(o.Text)) texts.Add((Visible(Block(o), o.Clip), $"{o.Source} \"{o.Text}\""));
        }
        Assert.True(texts.Count > 0, state + ": nothing drawn");
        foreach (var (r, what) in backgrounds.Concat(texts))
        {
            if (r.Width <= 0 || r.Height <= 0) continue;
            Assert.True(Inside(r, screen), $"{state}: {what} at {r} leaves the {width}x{height} screen");
        }
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                Assert.False(Overlap(texts[i].Rect, texts[j].Rect), $"{state}: {texts[i].What} at {texts[i].Rect} overlaps {texts[j].What} at {texts[j].Rect}");
            }
            foreach (var (b, what) in backgrounds)
            {
                if (!Overlap(texts[i].Rect, b)) continue;
                Assert.True(Inside(texts[i].Rect, b), $"{state}: {texts[i].What} at {texts[i].Rect} runs out of or under the {what} at {b}");
            }
        }
        for (var i = 0; i < backgrounds.Count; i++)
        {
            for (var j = i + 1; j < backgrounds.Count; j++)
            {
                var (a, b) = (backgrounds[i].Rect, backgrounds[j].Rect);
                if (!Overlap(a, b)) continue;
                Assert.True(Inside(a, b) || Inside(b, a), $"{state}: the {backgrounds[i].What} at {a} and the {backgrounds[j].What} at {b} overlap");
            }
        }
    }

    /// <summary>Where the text's lines go, as the host lays them out within the item's rectangle.</summary>
    public static Rect Block(in OverlayItem o)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(o.Text!, o.FontSize, o.WordWrap, o.Rect.Width, lines);
        var height = FontMetrics.BlockHeight(o.FontSize, lines.Count);
        var top = TextLayout.BlockTop(o.Alignment, o.Rect, height);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var l in lines)
        {
            if (l.Width <= 0) continue;
            var x = TextLayout.LineLeft(o.Alignment, o.Rect, l.Width);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + l.Width);
        }
        return left > right ? new Rect(o.Rect.X, top, 0, 0) : new Rect(left, top, right - left, height);
    }

    private static Rect Visible(Rect r, Rect? clip) => clip is { } c ? r.Intersect(c) : r;

    private static bool Overlap(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0
        && a.X < b.XMax - Slack && b.X < a.XMax - Slack && a.Y < b.YMax - Slack && b.Y < a.YMax - Slack;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;
}
