/*
 * Checks the two unit systems used for GUI sizes: percentages of the screen's shorter side, and
 * millimetres derived from the screen's dpi. Screen builds an empty scene at a given size and dpi,
 * and the tests then read the static unit classes, so a fixture must exist first. Results in
 * pixels are whole numbers, cut toward zero.
 */
namespace Game.Tests.Gui;

using Engine.Core;
using Engine.Gui;
using Engine.Settings;
using Game.Gui.PixelPerfect_v1f1;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Tests.Support;

public class ScreenUnitsTests
{
    /// <summary>
    /// Passing the data folder of an earlier fixture lets a test see the settings which that run
    /// stored.
    /// </summary>
    private static GameFixture Screen(int width, int height, float dpi = 96f, string? folder = null)
    {
        var game = new GameFixture(new TestGame().With("Tests/units", () => new SceneObject("Empty")), startScene: "units", width: width, height: height, dataFolder: folder);
        game.Host.Dpi = dpi;
        return game;
    }

    /// <summary>
    /// One unit is a hundredth of the shorter side: 1080 gives 10.8, cut to 10, and -1 gives -10,
    /// not -11. Cutting comes after multiplying, so 15 units make 162, not 150.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 10)]
    [InlineData(1920, 1080, 1f, 10)]
    [InlineData(1080, 1920, 15f, 162)]
    [InlineData(1080, 1920, -1f, -10)]
    [InlineData(720, 1280, 2.5f, 18)]
    [InlineData(800, 800, 1f, 8)]
    [InlineData(900, 700, 1f, 7)]
    public void PersentToPX_TruncatesOnTheShorterSide(int width, int height, float persents, int expected)
    {
        using var game = Screen(width, height);
        Assert.Equal(expected, ScreenPersentage.PersentToPX(persents));
    }

    [Theory]
    [InlineData(1080, 1920, 64)]
    [InlineData(720, 1280, 43)]
    public void DefaultFontSize_IsSixUnitsTruncated(int width, int height, int expected)
    {
        using var game = Screen(width, height);
        Assert.Equal(expected, ScreenPersentage.DefaultFontSizePX);
        // The float version keeps the fraction: 7.2 at a width of 720.
        Assert.Equal(10.8f * (width / 1080f), ScreenPersentage.PersentToPX_f(1), 3);
    }

    [Fact]
    public void Units_ScreenRotatedAfterFirstUse_StayAsTheyWere()
    {
        using var game = Screen(1080, 1920);
        Assert.Equal(10, ScreenPersentage.PersentToPX(1));
        game.Host.ScreenWidth = 540;
        game.Host.ScreenHeight = 960;
        // The unit is worked out at first use and then kept; a fresh calculation for a shorter
        // side of 540 would give 5.
        Assert.Equal(10, ScreenPersentage.PersentToPX(1));
    }

    [Fact]
    public void SetFontSizePX_TouchesOnlyTheFiveTextStyles()
    {
        using var game = Screen(1080, 1920);
        var skin = Engine.Gui.Gui.DefaultSkin;
        // Sizes 3 and 5 differ from the expected 64, so any write to these two styles would show.
        skin.VerticalScrollbar.FontSize = 3;
        skin.CustomStyles["extra"] = new GuiStyle("extra") { FontSize = 5 };
        ScreenPersentage.AdaptFontSize();
        Assert.All(new[] { skin.Label, skin.Box, skin.Button, skin.TextField, skin.TextArea }, s => Assert.Equal(64, s.FontSize));
        Assert.Equal(3, skin.VerticalScrollbar.FontSize);
        Assert.Equal(5, skin.CustomStyles["extra"].FontSize);
    }

    [Fact]
    public void PixelPerfect_NoDpi_FallsBackAndFlagsIt()
    {
        using var game = Screen(1280, 720, dpi: 0f);
        Assert.Equal(105f, PixelPerfect.CurentComputerDpi);
        Assert.True(PixelPerfect.FailedToGetDpi);
        Assert.Equal(0f, PixelPerfect.ScaleOfGUI);
        Assert.Equal(105f / 25.400051f, PixelPerfect.DotPerMillimeter);
        // 105 / 25.400051 is about 4.13 dots, and three millimetres make 12.4, cut to 12.
        Assert.Equal(12, PixelPerfect.MMtoPX(3));
    }

    [Fact]
    public void PixelPerfect_ScaleOfGUI_IsAnOffsetKeptForTheNextRun()
    {
        string folder;
        using (var game = Screen(1280, 720, dpi: 0f))
        {
            folder = game.DataFolder;
            PixelPerfect.ScaleOfGUI = 20f;
            // The scale is added to the dpi and does not multiply it: 105 + 20 gives 125 dots an
            // inch.
            Assert.Equal((105f + 20f) / 25.400051f, PixelPerfect.DotPerMillimeter);
            Assert.Equal(20f, StoredSettings.GetFloat("PixelPerfect_v1f1_scaleOfGUI"));
            game.Host.RunFrame();
            using var next = Screen(1280, 720, dpi: 420f, folder: folder);
            Assert.Equal(20f, PixelPerfect.ScaleOfGUI);
            Assert.False(PixelPerfect.FailedToGetDpi);
            // 420 + 20 gives about 17.32 dots a millimetre, so 1 becomes 17 and 2 becomes 34.6,
            // cut to 34.
            Assert.Equal(new Engine.Rendering.Rect(17, 0, 34, 0), PixelPerfect.RectMMtoPX(1, 0, 2, 0));
        }
    }

    [Fact]
    public void PixelPerfect_WorkedValueAt420Dpi()
    {
        using var game = Screen(1280, 720, dpi: 420f);
        // About 16.54 dots times 3 is 49.6, cut to 49. Cutting the dots first would give 48.
        Assert.Equal(49, PixelPerfect.MMtoPX(3));
    }
}
