namespace Game.Tests.World;

using Engine.Application;
using Engine.Rendering;
using Game.Chat;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Scenes;
using Game.Tests.Support;
using Game.World;
using static Game.Tests.World.ControllerTestPlayer;

/// <summary>The world's fly buttons speak the player's language.</summary>
public sealed class FlyButtonCaptionTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "F", "FF")]
    [InlineData(SystemLanguage.Russian, "Л", "ЛВ")]
    public void TheFlyButtons_AreCaptionedInThePlayersLanguage_InsideTheirSquares(SystemLanguage language, string fly, string flyFront)
    {
        using var game = new GameFixture(new TestGame().With("Tests/flyCaptions", () =>
        {
            GlobalLevelVars.GenreIsMale = true;
            WorldScene.Screen(true);
            Build("Player", mine: true);
        }), startScene: "flyCaptions", language: language);
        game.Host.RunFrame();
        var b = ScreenPersentage.PersentToPX(15);
        game.Host.Tap(game.Host.ScreenWidth / 2f, game.Host.ScreenHeight - ScreenPersentage.PersentToPX(5) - b / 2f);
        game.Host.RunFrames(2);
        var layout = InWorldLayout.Current;
        foreach (var (square, caption) in new[] { (layout.Fly, fly), (layout.FlyFront, flyFront) })
        {
            var text = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Rect.Intersect(square) is { Width: > 0, Height: > 0 });
            Assert.Equal(caption, text.Text);
            var block = Gui.ScreenLayout.Block(text);
            Assert.True(block.X >= square.X && block.XMax <= square.XMax && block.Y >= square.Y && block.YMax <= square.YMax, $"{caption} at {block} in {square}");
        }
    }
}
