namespace Game.Tests.Gui;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Rendering;
using Game.App;
using Game.Gui;
using Game.Tests.Support;

public class SkinTests
{
    /// <summary>Applies the shared skin in every GUI pass, as the screens do.</summary>
    private sealed class SkinUser : Component
    {
        /// <summary>
        /// Read back from the GUI after Apply, so it shows the skin in use and not just the one
        /// MySkin holds.
        /// </summary>
        public GuiSkin? Seen;

        protected override void OnGuiPass()
        {
            MySkin.Instance.Apply();
            Seen = Engine.Gui.Gui.Skin;
        }
    }

    private static TestGame Game(Action? extra = null) => new TestGame()
        .With("Tests/skinA", () => new SceneObject("User").Add<SkinUser>())
        .With("Tests/skinB", () => new SceneObject("User").Add<SkinUser>());

    [Fact]
    public void Apply_ManyPasses_BuildsOncePerInstanceAndSwitchesTheSkin()
    {
        using var game = new GameFixture(Game(), startScene: "skinA");
        game.Host.MoveMouse(10, 10);
        game.Host.MouseDown();
        game.Host.RunFrame();
        game.Host.MouseUp();
        game.Host.RunFrames(3);
        var skin = MySkin.Instance;
        Assert.Equal(1, skin.BuildCount);
        Assert.Same(skin.SkinMy, SceneObject.FindComponent<SkinUser>()!.Seen);
        Assert.Equal("textarea", skin.SkinMy!.TextField.Name);
        Assert.Equal(new RectOffset(4, 4, 4, 4).ToString(), skin.SkinMy.TextArea.Border.ToString());
        Assert.Same(skin.SkinMy.VerticalScrollbarThumb.Border, skin.SkinMy.HorizontalScrollbarThumb.Border);
        Assert.Equal(TextAnchor.MiddleCenter, skin.SkinMy.Button.Alignment);
        Assert.Equal(new Color(255, 98, 0, 178), skin.SkinMy.Settings.SelectionColor);
        Assert.DoesNotContain(game.Host.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Instance_AfterASceneChange_IsANewObjectThatBuildsAgain()
    {
        using var game = new GameFixture(Game(), startScene: "skinA");
        game.Host.RunFrame();
        var first = MySkin.Instance;
        Assert.Equal(MySkin.ObjectName, first.SceneObject.Name);
        // Not being kept across loads is what lets the scene change destroy this object, so that a
        // fresh one builds again.
        Assert.False(first.SceneObject.KeptAcrossLoads);
        SceneLoader.LoadScene("skinB");
        game.Host.RunFrames(3);
        var second = MySkin.Instance;
        Assert.NotSame(first, second);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(1, second.BuildCount);
    }

    [Fact]
    public void MissingThumb_LogsTwiceAndLeavesBothThumbsBare()
    {
        var testGame = Game();
        using var game = new GameFixture(testGame.WithAssets(a => a.Register<Texture>(MySkin.TexturesPath + "thumb", () => null!)), startScene: "skinA");
        game.Host.RunFrame();
        var skin = MySkin.Instance.SkinMy!;
        // One message for each thumb, vertical and horizontal; later passes do not repeat the
        // build, so the count stays at 2.
        Assert.Equal(2, game.Host.Log.Recent.Count(e => e.Text == "GUISkin initialization - can't find texture thumb"));
        Assert.Null(skin.VerticalScrollbarThumb.Normal.Background);
        Assert.Null(skin.HorizontalScrollbarThumb.Normal.Background);
        Assert.NotNull(skin.VerticalScrollbar.Normal.Background);
    }

    /// <summary>
    /// The larger of the two ratios scales both sides: 1000 × 500 on 1080 × 1920 gives max(1.08,
    /// 3.84) = 3.84, so 3840 × 1920, and the width runs over the screen.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 1080, 1920, 3840, 1920)]
    [InlineData(1000, 500, 1920, 1080, 2160, 1080)]
    [InlineData(500, 1000, 1080, 1920, 1080, 2160)]
    public void TextureBSS_CoversTheScreenKeepingProportions(int w, int h, int screenW, int screenH, int drawnW, int drawnH)
    {
        using var game = new GameFixture(Game(), startScene: "skinA", width: screenW, height: screenH);
        var bss = new TextureBSS { image = new Texture(w, h) };
        bss.Init();
        Assert.Equal((drawnW, drawnH), (bss.newWidth, bss.newHeight));
        Assert.Equal((w, h), (bss.startWidth, bss.startHeight));
    }

    [Fact]
    public void SkinPictures_AreDarkEnoughForWhiteText()
    {
        foreach (var name in SkinArt.TextureNames.Where(n => n != "thumb"))
        {
            var t = SkinArt.Make(name);
            var c = t.GetPixel(t.Width / 2, t.Height / 2);
            // The Rec. 709 luminance weights add up to 1, so white gives 1 and black gives 0.
            var luminance = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            Assert.True(luminance < 0.45f, $"{name} is too light under white text ({luminance})");
            Assert.True(c.A > 0.4f, $"{name} is too transparent in its middle");
            Assert.Equal(0f, t.GetPixel(0, 0).A, 1);
        }
    }
}
