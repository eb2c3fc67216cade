namespace Game.Tests.Gui;

using Engine.Rendering;
using Engine.Timing;
using Game.Gui;
using EngineGui = Engine.Gui.Gui;

/// <summary>The moving-text button and the flashing reveal, driven by frame time.</summary>
public class TimedEffectsTests
{
    private static int Width(string text) => (int)EngineGui.Skin.Button.CalcSize(text).X;

    /// <summary>Draws a moving-text button every frame for <paramref name="frames"/> frames; each frame's time and caption.</summary>
    private static List<(float Time, string Caption)> Captions(string text, string suffix, int widthLess, int frames, out ButtonWithMoveText button)
    {
        var shown = new List<(float, string)>();
        ButtonWithMoveText? b = null;
        using (var game = GuiProbe.Start(_ =>
        {
            b ??= new ButtonWithMoveText(text, 1f);
            b.Pressd(new Rect(10, 10, Width(text + suffix) - widthLess, 60), suffix);
            shown.Add((GameClock.Now, b.curentFullText));
        }))
        {
            game.Host.RunFrames(frames);
        }
        button = b!;
        return shown;
    }

    [Fact]
    public void MoveText_CaptionThatFitsExactly_IsDrawnWholeAndNeverScrolls()
    {
        var shown = Captions("ABCDEFGH", ">", widthLess: 0, frames: 200, out var button);
        Assert.All(shown, s => Assert.Equal("ABCDEFGH>", s.Caption));
        Assert.False(button.needShift);
    }

    [Fact]
    public void MoveText_OnePixelTooWide_ShiftsOneLetterAfterSpeedThenJumpsBack()
    {
        Assert.True(FontMetrics.Default.HasFont, "the widths below are those of the game's font");
        var shown = Captions("ABCDEFGH", ">", widthLess: 1, frames: 200, out var button);
        var start = shown[0].Time;

        // Cut with a mark at first; then, more than a second later, one letter off the front, which fits.
        var shifted = shown.FindIndex(s => s.Caption != "ABCDEFG.>");
        Assert.True(shifted > 0);
        Assert.Equal("BCDEFGH>", shown[shifted].Caption);
        Assert.True(shown[shifted].Time - start > 1f && shown[shifted - 1].Time - start <= 1f);

        // Nothing more to shift: more than a second later it turns round, and the very next draw is the full text again.
        var back = shown.FindIndex(shifted, s => s.Caption != "BCDEFGH>");
        Assert.Equal("ABCDEFG.>", shown[back].Caption);
        Assert.True(shown[back - 1].Time - shown[shifted].Time > 1f && shown[back - 2].Time - shown[shifted].Time <= 1f);
        Assert.True(button.needShift);
    }

    [Fact]
    public void Flashing_NoTimePassed_ChangesNothing_FifteenChangesEndIt()
    {
        Texture normal = Texture.Solid(1, 1, Color.White), locked = Texture.Solid(1, 1, Color.Black);
        var rect = new Rect(0, 0, 64, 64);
        var results = new List<bool>();
        var drawn = new List<Texture?>();
        SceneActivatingEffect? effect = null;
        using var game = GuiProbe.Start(p =>
        {
            if (!effect!.IsActiv() && results.Count == 0) effect.StartTextureFlashing(rect, normal, locked, 15, 0.2f);
            // Three draws at one moment: the first frame shows the same picture three times.
            var draws = results.Count == 0 ? 3 : 1;
            for (var i = 0; i < draws; i++) results.Add(effect.Draw(rect));
        }, setup: o => effect = o.Add<SceneActivatingEffect>());
        game.Host.FrameDuration = 0.25f;
        game.Host.RunFrame();
        Assert.Equal(new[] { true, true, true }, results);
        Assert.Equal(0, effect!.flashing.how_many_done);
        Assert.Equal(3, game.Host.Drawn.Overlay.Count(o => o.Texture == locked));

        for (var change = 1; change <= 15; change++)
        {
            game.Host.RunFrame();
            drawn.Add(game.Host.Drawn.Overlay.Single(o => o.Kind == OverlayKind.Texture).Texture);
            Assert.Equal(change < 15, results[^1]);
        }
        Assert.False(effect.IsActiv());
        Assert.Equal(Enumerable.Range(1, 15).Select(i => i % 2 == 1 ? normal : locked), drawn);
    }
}
