/*
 * Pins the text measuring of GuiStyle: CalcSize, CalcHeight, WrapLines and Fit. Every test builds
 * a fresh style and compares its answer with pixel sizes worked out from the fallback glyph
 * metrics, so the expected numbers hold only while those metrics do. The Fit test also feeds its
 * result back through WrapLines and CalcSize, which ties the methods to one another.
 */
namespace Engine.Tests.Gui;

using Engine.Gui;

// Without the font file every glyph advances floor(0.55 × size): 8 px at 16, 11 px at 20;
// a block of n lines is size + (n − 1) × (size + 2) tall.
public sealed class StyleMeasureTests
{
    /// <summary>
    /// Padding adds to both axes: "abc" with 2 + 3 across and 4 + 5 down is 24 + 5 by 16 + 9. Empty
    /// text still counts as one line, and a trailing break opens another, so "a\nb\n" is 16 + 2 ×
    /// 18 = 52 tall. A font size of 0 measures as 16.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, 0, 0, 0, 0, 24, 16)]
    [InlineData("abc", 2, 3, 4, 5, 0, 29, 25)]
    [InlineData("", 2, 3, 4, 5, 0, 5, 25)]
    [InlineData("a\nbcd", 0, 0, 0, 0, 0, 24, 34)]
    [InlineData("a\nb\n", 0, 0, 0, 0, 0, 8, 52)]
    [InlineData("Привет", 0, 0, 0, 0, 0, 48, 16)]
    [InlineData("ab", 1, 1, 1, 1, 20, 24, 22)]
    public void CalcSize_Text_WidestLineAndOneLinePerBreakPlusPadding(string text, int left, int right, int top, int bottom, int fontSize, float width, float height)
    {
        var style = new GuiStyle { Padding = new RectOffset(left, right, top, bottom), FontSize = fontSize };

        Assert.Equal(new Vector2(width, height), style.CalcSize(text));
    }

    /// <summary>
    /// A fixed size of 0 leaves that axis to the text: 24 + 2 = 26 wide or 16 + 2 = 18 tall. A set
    /// one replaces the whole extent, padding included.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100, 18)]
    [InlineData(0, 40, 26, 40)]
    [InlineData(100, 40, 100, 40)]
    public void CalcSize_FixedSize_WinsOverTheText(float fixedWidth, float fixedHeight, float width, float height)
    {
        var style = new GuiStyle { Padding = new RectOffset(1, 1, 1, 1), FixedWidth = fixedWidth, FixedHeight = fixedHeight };

        Assert.Equal(new Vector2(width, height), style.CalcSize("abc"));
    }

    // Padding 2 + 2 across, so 36 px of width leave 32 px (four glyphs) for text.
    [Theory]
    [InlineData("aaaa bbbb", true, 36, 2)]
    [InlineData("aaaa bbbb", false, 36, 1)]
    [InlineData("aaaaaaaaaa", true, 36, 3)]
    [InlineData("aaaa      ", true, 36, 1)]
    [InlineData("aa bb cc", true, 1000, 1)]
    [InlineData("a\nb\nc", false, 36, 3)]
    [InlineData("a\nb\nc", true, 1000, 3)]
    [InlineData("aaaa\nbbbbbb", true, 36, 3)]
    [InlineData("", true, 36, 1)]
    public void CalcHeight_Text_CountsLinesWrappedOnlyWhenTheStyleWraps(string text, bool wrap, float width, int lines)
    {
        var style = new GuiStyle { Padding = new RectOffset(2, 2, 1, 1), WordWrap = wrap };

        // One line is 16, each further one 18, and the vertical padding adds 2, so three lines
        // make 54.
        Assert.Equal(16 + (lines - 1) * 18 + 2, style.CalcHeight(text, width));
    }

    [Fact]
    public void CalcHeight_FixedHeight_WinsOverTheText()
    {
        // At 20 px wide this text would wrap into many lines, so 30 can only come from
        // FixedHeight.
        var style = new GuiStyle { WordWrap = true, FixedHeight = 30 };

        Assert.Equal(30, style.CalcHeight("many words that would wrap many times", 20));
    }

    // 36 px less padding 2 + 2 leave four glyphs a line; the ellipsis is one glyph too.
    [Theory]
    [InlineData("aaaa bbbb", true, "aaaa|bbbb")]
    [InlineData("mes sage", true, "mes|sage")]
    [InlineData("aa bb cc", true, "aa|bb|cc")]
    [InlineData("aaaaaaaaaa", true, "aaaa|aaaa|aa")]
    [InlineData("a bbbbbb c", true, "a|bbbb|bb c")]
    [InlineData("ab\n\ncd\n", true, "ab||cd")]
    [InlineData("aaaa bbbb", false, "aaaa bbbb")]
    [InlineData("", true, "")]
    public void WrapLines_BreakAtSpacesAndLineBreaks_CuttingOnlyAWordWiderThanTheLine(string text, bool wrap, string expected)
    {
        // A final line break adds no line here: "ab\n\ncd\n" gives three, the middle one empty,
        // although CalcSize counts the line after a last break.
        var style = new GuiStyle { Padding = new RectOffset(2, 2, 1, 1), WordWrap = wrap };
        var lines = new List<string>();

        style.WrapLines(text, 36, lines);

        Assert.Equal(expected, string.Join("|", lines));
    }

    /// <summary>
    /// Height 18 holds one line and 36 holds two (16 + 18 + 2). The ellipsis takes a glyph of the
    /// four, so a full last line keeps three letters. A box of height 5, too low for any line,
    /// still gets one.
    /// </summary>
    [Theory]
    [InlineData("ab", true, 18, "ab")]
    [InlineData("aaaa bbbb", true, 36, "aaaa bbbb")]
    [InlineData("aaaa bbbb", true, 18, "aaa\u2026")]
    [InlineData("aaaa bbbb cccc", true, 36, "aaaa\nbbb\u2026")]
    [InlineData("ab cd ef", true, 36, "ab\ncd\u2026")]
    [InlineData("ab\ncd\nef", true, 36, "ab\ncd\u2026")]
    [InlineData("aaaaaa", false, 18, "aaa\u2026")]
    [InlineData("a aaaaa", false, 36, "a a\u2026")]
    [InlineData("ab cd", true, 5, "ab\u2026")]
    public void Fit_KeepsTheLinesThatFitTheBox_EndingCutTextWithAnEllipsis(string text, bool wrap, float height, string expected)
    {
        var style = new GuiStyle { Padding = new RectOffset(2, 2, 1, 1), WordWrap = wrap };

        var fitted = style.Fit(text, 36, height);

        Assert.Equal(expected, fitted);
        // Wrapping the fitted text again must not yield more lines than the box holds, otherwise
        // the cut text would overflow when drawn.
        var lines = new List<string>();
        style.WrapLines(fitted, 36, lines);
        // For height 36 this allows 18 / 18 + 1 = 2 lines. Height 5 gives a negative quotient that
        // truncates to 0, hence one line.
        Assert.True(lines.Count <= Math.Max(1, (int)((height - 2 - 16) / 18) + 1));
        Assert.All(lines, l => Assert.True(style.CalcSize(l).X <= 36, l));
    }
}
