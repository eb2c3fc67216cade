/*
 * Checks the text layout without a window or a font: Break is given a made-up width function, and
 * the anchor functions a fixed rectangle, so expected values can be worked out by hand.
 */
namespace Game.Tests.Desktop;

using Engine.Rendering;

/// <summary>Line breaking and placement of the text the desktop host draws, with every character 10 pixels wide.</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// A line's width is thus ten times its number of characters.
    /// </summary>
    private static readonly Func<int, float> Ten = _ => 10f;

    /// <summary>
    /// Writes each line as its text, a bar and its width. The theory below splits its expectation
    /// at commas, so its sample texts must not contain any.
    /// </summary>
    private static string[] Lines(string text, bool wrap, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Ten, wrap, width, lines);
        return lines.Select(l => $"{text.Substring(l.Start, l.Length)}|{l.Width}").ToArray();
    }

    /// <summary>
    /// At width 75, "aaa bbb" takes 70 and adding " ccc" would make 110, so the line breaks there
    /// and the space between is dropped. Empty text still gives one line, of width 0.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", true, 75f, "aaa bbb|70,ccc|30")]
    [InlineData("aa   bb", true, 45f, "aa|20,bb|20")]
    [InlineData("abcdefghij", true, 35f, "abc|30,def|30,ghi|30,j|10")]
    [InlineData("aaa bbbbbbb", true, 50f, "aaa|30,bbbbb|50,bb|20")]
    [InlineData("ab  \r\ncd", false, 5f, "ab|20,cd|20")]
    [InlineData("one two three", false, 20f, "one two three|130")]
    [InlineData("", true, 50f, "|0")]
    [InlineData("a\n\nb", true, 50f, "a|10,|0,b|10")]
    public void Break_SplitsAtNewlinesAndWrapsAtSpacesOrInsideLongWords(string text, bool wrap, float width, string expected)
    {
        Assert.Equal(expected.Split(','), Lines(text, wrap, width));
    }

    [Fact]
    public void Break_SurrogatePair_CountsAsOneCharacter()
    {
        // The emoji takes two chars of the string, yet the width is 30, not 40.
        Assert.Equal(new[] { "a😀b|30" }, Lines("a😀b", false, 0));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 50f)]
    [InlineData(TextAnchor.UpperCenter, 180f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, 100f, 90f)]
    [InlineData(TextAnchor.MiddleCenter, 180f, 90f)]
    [InlineData(TextAnchor.MiddleRight, 260f, 90f)]
    [InlineData(TextAnchor.LowerCenter, 180f, 130f)]
    [InlineData(TextAnchor.LowerRight, 260f, 130f)]
    public void Placement_FollowsTheAnchorInsideTheRect(TextAnchor anchor, float left, float top)
    {
        // Centred, a 40 wide line starts at 100 + (200 - 40) / 2 = 180, and a 20 high block at 50
        // + (100 - 20) / 2 = 90.
        var rect = new Rect(100, 50, 200, 100);

        Assert.Equal(left, TextLayout.LineLeft(anchor, rect, 40));
        Assert.Equal(top, TextLayout.BlockTop(anchor, rect, 20));
    }
}
