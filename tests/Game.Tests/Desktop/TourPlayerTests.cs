/*
 * Plays short tour texts through a TourPlayer at chosen times and checks the input each frame
 * receives. Player parses the text and Frame applies one moment of it to a cleared InputFrame, so
 * whatever is still held must be written again by the player. Tests call Frame with rising times,
 * as a running host would. Screenshots and the wish to quit are read from the player itself, not
 * from the input.
 */
namespace Game.Tests.Desktop;

using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Raylib;

/// <summary>How the desktop host turns a tour into frames of input.</summary>
public sealed class TourPlayerTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly InputFrame _input = new();

    private static TourPlayer Player(string text) => new(Tour.Parse(text));

    /// <summary>
    /// Returns the same object on every call: a test must read or copy what it needs before asking
    /// for the next frame.
    /// </summary>
    private InputFrame Frame(TourPlayer player, double time)
    {
        _input.Clear();
        player.Apply(time, _input, Width, Height);
        return _input;
    }

    [Fact]
    public void Click_PressesInOneFrameAndReleasesAFewFramesLater()
    {
        var tour = Player("1 click 0.5 0.25\n");

        Assert.False(Frame(tour, 0.9).MouseButtons[0]);
        var held = new List<bool>();
        // The frames fall at 1, 1.017, 1.033, 1.05 and 1.067 s; the button is down in the first
        // three and up from the fourth.
        for (var i = 0; i < 5; i++) held.Add(Frame(tour, 1 + i / 60.0).MouseButtons[0]);

        Assert.Equal(new[] { true, true, true, false, false }, held);
        // Clicks are given as fractions of the window: 0.5 * 1280 = 640 and 0.25 * 720 = 180.
        Assert.Equal(new Vector2(640, 180), _input.MousePosition);
    }

    [Theory]
    [InlineData("1 down\n1 up\n")]
    [InlineData("1 touch 3 10 20\n1 release 3\n")]
    [InlineData("1 hold Space\n1 unhold Space\n")]
    public void ChangeUndoneAtTheSameTime_IsSeenForOneFrameFirst(string text)
    {
        var tour = Player(text);

        var first = Frame(tour, 1);
        // Copied into a tuple of values now, because the second call overwrites the same input
        // frame.
        var during = (first.MouseButtons[0], first.Touches.Count, first.KeysHeld.Contains(Key.Space));
        var second = Frame(tour, 1.02);
        var after = (second.MouseButtons[0], second.Touches.Count, second.KeysHeld.Contains(Key.Space));

        // Each sample changes one of the three values, so comparing whole tuples serves them all.
        // Had both steps been applied in the first frame, the two would be equal.
        Assert.NotEqual(during, after);
        Assert.Equal((false, 0, false), after);
        Assert.True(tour.Finished);
    }

    [Fact]
    public void KeyAndTypeAndWheel_LastOneFrame()
    {
        var tour = Player("1 key escape\n1 type Привет мир\n1 wheel -2\n1 touch 0 100 50\n");

        var first = Frame(tour, 1);
        Assert.Contains(Key.Escape, first.KeysPressed);
        Assert.Contains(Key.Escape, first.KeysHeld);
        Assert.Equal("Привет мир", new string(first.TypedCharacters.ToArray()));
        Assert.Equal(-2, first.Wheel);
        Assert.Equal(new RawTouch(0, new Vector2(100, 50)), Assert.Single(first.Touches));

        // Nothing new is due at 1.02 s, so what remains here is what the player carries over
        // between frames.
        var second = Frame(tour, 1.02);
        Assert.Empty(second.KeysHeld);
        Assert.Empty(second.TypedCharacters);
        Assert.Equal(0, second.Wheel);
        // A finger stays down until released, and the tour has made this a touch screen.
        Assert.Single(second.Touches);
        Assert.True(second.HasTouchScreen);
    }

    [Fact]
    public void ScreenshotsAndQuit_AreReportedForTheFrameOfTheirTime()
    {
        // The quit is written first but is due last: steps play in order of time, not of lines.
        var tour = Player("2 quit\n1 screenshot a\n1 screenshot b\n");

        Frame(tour, 1);
        Assert.Equal(new[] { "a", "b" }, tour.Screenshots);
        Assert.False(tour.QuitRequested);
        Frame(tour, 2);
        // The list holds the current frame's names, so a host that reads it after each frame does
        // not take a picture twice.
        Assert.Empty(tour.Screenshots);
        Assert.True(tour.QuitRequested);
    }

    [Fact]
    public void WindowsLineEnds_AreReadAsLineEnds()
    {
        // A tour saved by a Windows editor, or checked out with CRLF line ends.
        var tour = Player("1 type hi\r\n1 screenshot a\r\n2 quit\r\n");

        // A carriage return left on the line would show up as a third typed character.
        Assert.Equal("hi", new string(Frame(tour, 1).TypedCharacters.ToArray()));
        Assert.Equal(new[] { "a" }, tour.Screenshots);
        Frame(tour, 2);
        Assert.True(tour.QuitRequested);
    }

    [Fact]
    public void DownAndUp_NameTheirButton_LeftWhenNoneIsNamed()
    {
        // An up without a name releases the left button and not the latest one pressed: after the
        // last step the middle button is still down.
        var tour = Player("1 down right\n1.1 down\n1.2 up right\n1.3 down middle\n1.4 up\n");

        var seen = new List<string>();
        foreach (var t in new[] { 1.0, 1.1, 1.2, 1.3, 1.4 })
        {
            var b = Frame(tour, t).MouseButtons;
            // The digits stand for left, right and middle, in that order, so "110" is left and
            // right held together.
            seen.Add($"{(b[0] ? 1 : 0)}{(b[1] ? 1 : 0)}{(b[2] ? 1 : 0)}");
        }

        Assert.Equal(new[] { "010", "110", "100", "101", "001" }, seen);
        Assert.True(tour.Finished);
    }

    [Theory]
    [InlineData("1 key Nope")]
    [InlineData("1 key 55")]
    [InlineData("1 click 10")]
    [InlineData("1 touch x 1 2")]
    [InlineData("1 release -1")]
    [InlineData("1 wheel lots")]
    [InlineData("1 down 3")]
    [InlineData("1 up sideways")]
    [InlineData("1 down right left")]
    [InlineData("1 screenshot ../escape")]
    [InlineData("1 type")]
    public void BadStep_IsRefusedBeforePlaying(string line)
    {
        var e = Assert.Throws<FormatException>(() => Player("0.5 mouse 1 2\n" + line));
        Assert.StartsWith("Tour line 2:", e.Message, StringComparison.Ordinal);
    }
}
