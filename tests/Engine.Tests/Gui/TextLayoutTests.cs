/*
 * Tests how TextLayout.Break cuts text into lines, using a made-up glyph width so that the
 * expected widths can be counted by hand. The Layout helper turns the resulting lines into one
 * string that the cases compare.
 */
namespace Engine.Tests.Gui;

using Engine.Rendering;

public sealed class TextLayoutTests
{
    // One pixel a character, except 'W', eight.
    private static float Advance(int codepoint) => codepoint == 'W' ? 8 : 1;

    /// <summary>
    /// Each line becomes "text/width", joined by '|'. Start and Length index the source text, so a
    /// wrong offset shows as wrong letters.
    /// </summary>
    private static string Layout(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Advance, wrap, width, lines);
        return string.Join("|", lines.Select(l => $"{text.Substring(l.Start, l.Length)}/{l.Width}"));
    }

    /// <summary>
    /// Spaces at a break count for neither text nor width: "ab    cd" at 3 gives "ab/2|cd/2". An
    /// empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("ab cd", 5, "ab cd/5")]
    [InlineData("ab cd", 4, "ab/2|cd/2")]
    [InlineData("ab cd ef", 6, "ab cd/5|ef/2")]
    [InlineData("abcdef", 3, "abc/3|def/3")]
    [InlineData("ab abcdef", 3, "ab/2|abc/3|def/3")]
    [InlineData("abc", 1, "a/1|b/1|c/1")]
    [InlineData("ab   ", 2, "ab/2")]
    [InlineData("ab    cd", 3, "ab/2|cd/2")]
    [InlineData("ab  \ncd", 10, "ab/2|cd/2")]
    [InlineData("a\n\nb", 10, "a/1|/0|b/1")]
    [InlineData("a\r\nb", 10, "a/1|b/1")]
    [InlineData("", 10, "/0")]
    [InlineData("   ", 10, "/0")]
    [InlineData("WW", 10, "W/8|W/8")]
    // The word after the break is still too wide for its new line with the next glyph.
    [InlineData("a bbbbbbbW", 10, "a/1|bbbbbbb/7|W/8")]
    public void Break_Wrapping_EndsLinesAtSpacesOrInsideLongWords(string text, float width, string expected)
    {
        Assert.Equal(expected, Layout(text, width));
    }

    /// <summary>
    /// A width of 0 means no limit even with wrapping on.
    /// </summary>
    [Theory]
    [InlineData("ab cd ef", 3, false, "ab cd ef/8")]
    [InlineData("ab cd ef", 0, true, "ab cd ef/8")]
    [InlineData("ab\ncd ef ", 3, false, "ab/2|cd ef/5")]
    public void Break_WithoutWrapOrWidth_BreaksOnlyAtNewlines(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, Layout(text, width, wrap));
    }
}
