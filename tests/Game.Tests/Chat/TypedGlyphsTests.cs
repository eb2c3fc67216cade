namespace Game.Tests.Chat;

using System.Globalization;
using System.Text;
using Engine.Rendering;

/// <summary>Which font draws the characters players type, with the game's font files as they ship.</summary>
public sealed class TypedGlyphsTests
{
    private static readonly FontMetrics Fonts = FontMetrics.Default;

    private static IEnumerable<int> Assigned(int from, int to) =>
        Enumerable.Range(from, to - from + 1).Where(c => CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.OtherNotAssigned);

    [Theory]
    // The symbol blocks (arrows, maths, technical, dingbats, ...) and the emoji blocks.
    [InlineData(0x2000, 0x2BFF, 0.97)]
    [InlineData(0x1F300, 0x1FAFF, 0.97)]
    public void SymbolAndEmojiBlocks_AreAlmostAllDrawn(int from, int to, double share)
    {
        var all = Assigned(from, to).ToArray();
        var shown = all.Count(c => Fonts.FontOf(c) != FontMetrics.NoFont);
        Assert.True(shown >= share * all.Length, $"{shown} of {all.Length} shown");
    }

    [Theory]
    [InlineData("A", "DejaVuSans.ttf")]
    [InlineData("Ж", "DejaVuSans.ttf")]
    [InlineData("→", "DejaVuSans.ttf")]
    [InlineData("👍", "NotoSansSymbols2-Regular.ttf")]
    [InlineData("\u2A1D", "NotoSansMath-Regular.ttf")]
    [InlineData("🦊", "unifont_upper.otf")]
    [InlineData("🫠", "unifont_upper.otf")]
    public void EachCharacter_ComesFromTheFirstFontThatHasIt_AtAboutTheMainFontsSize(string character, string file)
    {
        var c = Rune.GetRuneAt(character, 0).Value;
        var font = Fonts.FontOf(c);
        Assert.Equal(file, Path.GetFileName(Fonts.Files[font]));
        // Scaled to the main font's em, a glyph of another font is as wide as a letter or two, not a sliver or a block.
        var advance = Fonts.Advance(c, 32);
        Assert.InRange(advance, 10f, 40f);
        var (load, shift) = Fonts.Placement(font, 32);
        Assert.InRange(load, 20, 48);
        Assert.InRange(shift, -8f, 8f);
    }

    [Fact]
    public void CharacterNoFontHas_IsMeasuredAsTheReplacementMark_AndJoinersTakeNoRoom()
    {
        Assert.Equal(FontMetrics.NoFont, Fonts.FontOf(0x2705));
        Assert.False(Fonts.CanShow("ok \u2705"));
        Assert.Equal(Fonts.Advance(FontMetrics.Replacement, 20), Fonts.Advance(0x2705, 20));
        Assert.True(Fonts.CanShow("👍\u200D\uFE0F"));
        Assert.Equal(Fonts.Width("👍👍", 20), Fonts.Width("👍\u200D\uFE0F👍", 20));
    }
}
