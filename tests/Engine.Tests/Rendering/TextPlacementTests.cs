/*
 * Pins down how TextLayout measures and positions text, using a measure that gives each character
 * the same width so that expected numbers can be worked out by hand.
 */
namespace Engine.Tests.Rendering;

using Engine.Rendering;

/// <summary>Placement of drawn text and characters outside the basic plane, with every character 10 pixels wide.</summary>
public sealed class TextPlacementTests
{
    private static readonly Func<int, float> Ten = _ => 10f;

    private static string[] Lines(string text, bool wrap, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Ten, wrap, width, lines);
        return lines.Select(l => $"{text.Substring(l.Start, l.Length)}|{l.Width}").ToArray();
    }

    [Fact]
    public void Break_SurrogatePair_CountsAsOneCharacter()
    {
        // The emoji takes two UTF-16 units, so measuring unit by unit would give 40 here, not 30.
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
        var rect = new Rect(100, 50, 200, 100);

        // With a 40 wide line, center is 100 + (200 - 40) / 2 = 180 and right is 100 + 200 - 40 =
        // 260.
        Assert.Equal(left, TextLayout.LineLeft(anchor, rect, 40));
        // With a 20 high block, middle is 50 + (100 - 20) / 2 = 90 and lower is 50 + 100 - 20 =
        // 130.
        Assert.Equal(top, TextLayout.BlockTop(anchor, rect, 20));
    }
}
