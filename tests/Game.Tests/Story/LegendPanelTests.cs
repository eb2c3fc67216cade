namespace Game.Tests.Story;

using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Game.Scenes;
using Game.Tests.Gui;
using Game.Tests.Support;

/// <summary>The story floors' legend as the player reads it: beside or under the walk, whole lines, scrolled without turning the view.</summary>
public sealed class LegendPanelTests
{
    public static TheoryData<int, int, SystemLanguage> Screens()
    {
        var data = new TheoryData<int, int, SystemLanguage>();
        foreach (var (w, h) in new[] { (1280, 720), (900, 600), (600, 900) })
        {
            data.Add(w, h, SystemLanguage.English);
            data.Add(w, h, SystemLanguage.Russian);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Legend_LeavesTheWalkInView_AndShowsTheFirstPassageInWholeLegibleLines(int w, int h, SystemLanguage language)
    {
        using var game = new GameFixture(startScene: "storyFloors", width: w, height: h, language: language);
        game.Host.RunFrames(5);
        var overlay = game.Host.Drawn.Overlay;
        var state = $"{w}x{h} {language}";

        var panel = overlay.First(o => o.Kind == OverlayKind.Texture && o.Source == "box").Rect;
        Assert.True(panel.Width * panel.Height <= 0.4f * w * h, $"{state}: the legend at {panel} takes {panel.Width * panel.Height / (w * h):P0} of the screen");
        // The plates ahead are in the middle of the view.
        Assert.False(panel.Contains(new Vector2(w / 2f, h / 2f)), $"{state}: the legend at {panel} covers the middle");

        var legend = LegendView.Item(overlay) ?? throw new Xunit.Sdk.XunitException($"{state}: no legend drawn");
        var passage = (language == SystemLanguage.Russian ? StoryFiles.Russian : StoryFiles.English)[0];
        Assert.True(LegendView.ShowsStartOf(overlay, passage), $"{state}: the legend does not start the first passage");
        Assert.True(legend.FontSize >= 16, $"{state}: {legend.FontSize} px text");
        var block = ScreenLayout.Block(legend);
        Assert.True(legend.Text!.Split('\n').Length >= 5, $"{state}: only {legend.Text.Split('\n').Length} lines");
        // A clip that cuts into the block would cut its first or last line through the middle.
        if (legend.Clip is { } clip) Assert.True(clip.Intersect(block) == block, $"{state}: the lines at {block} are cut by {clip}");
        ScreenLayout.AssertLaidOut(overlay, w, h, state);
    }

    [Fact]
    public void DragOnTheLegend_ScrollsIt_WithoutTurning_WhileADragOffItTurns_AndTheMouseAloneDoesNot()
    {
        using var game = new GameFixture(startScene: "storyFloors", platform: PlatformKind.Desktop);
        var host = game.Host;
        host.MoveMouse(200, 600);
        host.RunFrames(3);
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        var eye = player.Transform.FindChild(StoryPlayerBody.CameraName)!;
        Assert.False(MouseCursor.Captured);
        var (yaw, pitch) = (player.Transform.EulerAngles.Y, eye.EulerAngles.X);
        var before = Shown(host);

        // Up the legend column at the left: the text follows the finger, as on a phone.
        Drag(host, from: new Vector2(200, 600), by: new Vector2(40, -300));
        Assert.NotEqual(before, Shown(host));
        Assert.Equal(yaw, player.Transform.EulerAngles.Y, 2);
        Assert.Equal(pitch, eye.EulerAngles.X, 2);

        host.MoveMouse(1000, 200);
        host.RunFrames(2);
        Assert.Equal(yaw, player.Transform.EulerAngles.Y, 2);

        var scrolled = Shown(host);
        Drag(host, from: new Vector2(900, 400), by: new Vector2(-240, 0));
        Assert.True(MathF.Abs(Angle(player.Transform.EulerAngles.Y - yaw)) > 5f, "a drag off the legend turns the view");
        Assert.Equal(scrolled, Shown(host));
    }

    [Fact]
    public void WheelAndKeys_ScrollTheLegendByLinesAndPages_WithinItsEnds_AndNeitherWalkNorTurn()
    {
        using var game = new GameFixture(startScene: "storyFloors", width: 600, height: 900, platform: PlatformKind.Desktop);
        var host = game.Host;
        host.RunFrames(3);
        // The longest passage, upright: about three bands of it.
        global::Game.Story.Story.nextSroryIndex = LongestPassage;
        host.RunFrame();
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        var (at, yaw) = (player.Transform.Position, player.Transform.EulerAngles.Y);
        var lines = Lines(host);
        var shown = lines.Length;

        host.Scroll(-1);
        host.RunFrame();
        Assert.Equal(lines[3], Lines(host)[0]);
        host.Scroll(5);
        host.RunFrame();
        Assert.Equal(lines[0], Lines(host)[0]);

        host.TapKey(Key.Down);
        host.RunFrame();
        Assert.Equal(lines[1], Lines(host)[0]);
        host.TapKey(Key.Up);
        host.RunFrame();
        Assert.Equal(lines[0], Lines(host)[0]);
        host.TapKey(Key.PageDown);
        host.RunFrame();
        // A page keeps its last line in view as the next page's first.
        Assert.Equal(lines[shown - 1], Lines(host)[0]);
        host.TapKey(Key.PageUp);
        host.RunFrame();
        Assert.Equal(lines[0], Lines(host)[0]);

        host.TapKey(Key.End);
        host.RunFrame();
        var end = Lines(host);
        Assert.Equal(shown, end.Length);
        host.TapKey(Key.PageDown);
        host.RunFrame();
        Assert.Equal(end, Lines(host));
        Assert.True(LegendView.Flat(StoryFiles.English[LongestPassage]).EndsWith(LegendView.Flat(string.Join(" ", end)), StringComparison.Ordinal), "End shows the passage's last lines");

        Assert.InRange(Vector2.Distance(new(at.X, at.Z), new(player.Transform.Position.X, player.Transform.Position.Z)), 0f, 0.01f);
        Assert.Equal(yaw, player.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Phone_ADragOnTheLegendScrollsWithoutTurning_ARestingThumbOnItStillWalks_AndTheTurnPadStillTurns()
    {
        using var game = new GameFixture(startScene: "storyFloors", width: 600, height: 900, platform: PlatformKind.Android);
        var host = game.Host;
        host.RunFrames(3);
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        var yaw = player.Transform.EulerAngles.Y;
        var before = Shown(host);

        // Up the band at the bottom, on the half that turns the view elsewhere.
        host.TouchDown(1, 450, 850);
        host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            host.TouchMove(1, 450, 850 - 20 * i);
            host.RunFrame();
        }
        host.TouchUp(1);
        host.RunFrames(2);
        Assert.NotEqual(before, Shown(host));
        Assert.Equal(yaw, player.Transform.EulerAngles.Y, 2);

        var start = player.Transform.Position;
        host.TouchDown(0, 100, 850);
        host.RunSeconds(0.5);
        host.TouchUp(0);
        host.RunFrame();
        Assert.True(player.Transform.Position.Z - start.Z > 0.8f, "a thumb resting on the band walks");

        host.TouchDown(2, 450, 300);
        host.RunFrame();
        host.TouchMove(2, 520, 300);
        host.RunFrame();
        host.TouchUp(2);
        host.RunFrame();
        Assert.True(MathF.Abs(Angle(player.Transform.EulerAngles.Y - yaw)) > 1f, "the turn pad above the band turns");
    }

    private const int LongestPassage = 13;

    private static void Drag(HeadlessHost host, Vector2 from, Vector2 by)
    {
        host.MoveMouse(from.X, from.Y);
        host.RunFrame();
        host.MouseDown();
        host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            var p = from + by * (i / 10f);
            host.MoveMouse(p.X, p.Y);
            host.RunFrame();
        }
        host.MouseUp();
        host.RunFrames(2);
    }

    private static (string? Text, float Y) Shown(HeadlessHost host) => LegendView.Item(host.Drawn.Overlay) is { } o ? (o.Text, o.Rect.Y) : (null, 0);

    private static string[] Lines(HeadlessHost host) => LegendView.Item(host.Drawn.Overlay)!.Value.Text!.Split('\n');

    private static float Angle(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
