namespace Game.Tests.Gui;

using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Timing;
using Game.Gui;
using Game.Tests.Support;
using static Game.Gui.ZeltoGUIStatic.EnButtonState;
using State = Game.Gui.ZeltoGUIStatic.EnButtonState;

/// <summary>
/// The touch-driven stateful button. Each frame's results are kept as one line, the passes of the
/// frame separated by commas, so "DOWN,FALSE" is a frame with two passes.
/// </summary>
public class ButtonShowStatesTests
{
    /// <summary>
    /// A covers x 100 to 300 and B x 400 to 600, both y 100 to 200. Touches at x = 150 are
    /// therefore in A, at 450 in B, and at 350 in the gap between them.
    /// </summary>
    private static readonly Rect A = new(100, 100, 200, 100);
    private static readonly Rect B = new(400, 100, 200, 100);

    private sealed class Run : IDisposable
    {
        public readonly List<string> Frames = new();
        public readonly GameFixture Game;

        /// <summary>
        /// Pass 0 opens a new line and later passes append to the last one, so the number of commas
        /// gives the extra passes of that frame.
        /// </summary>
        public Run(Func<GuiProbe, string> pass) =>
            Game = GuiProbe.Start(p =>
            {
                var text = pass(p);
                if (p.PassInFrame == 0) Frames.Add(text);
                else Frames[^1] += "," + text;
            });

        public HeadlessHost Host => Game.Host;

        /// <summary>Runs one frame and returns its line.</summary>
        public string Frame()
        {
            Host.RunFrame();
            // This is the last recorded line, so it belongs to the frame just run only because the
            // probe draws in each frame.
            return Frames[^1];
        }

        public void Dispose() => Game.Dispose();
    }

    private static string Show(Rect rect) => ZeltoGUIStatic.ButtonShowStates(rect, "A", TextAnchor.MiddleCenter, false).ToString();

    /// <summary>
    /// Finger 2 shows the plain touch path, and finger 0 shows that extra event passes do not
    /// repeat a state.
    /// </summary>
    [Theory]
    [InlineData(0)] // also the GUI's pointer, so its frames have event passes
    [InlineData(2)]
    public void Tap_InsideButton_DownInFirstPassHoldingOncePerFrameUpOnRelease(int finger)
    {
        using var run = new Run(_ => Show(A));
        run.Host.TouchDown(finger, 150, 150);
        var down = run.Frame();
        Assert.StartsWith("DOWN", down);
        Assert.All(down.Split(',').Skip(1), s => Assert.Equal("FALSE", s));

        Assert.Equal("HOLDING", run.Frame());
        // Typed characters add passes to the frame; HOLDING still comes once.
        run.Host.Type("xyz");
        run.Host.TouchMove(finger, 160, 155);
        var held = run.Frame().Split(',');
        // Finger 2 gets one pass plus one for each of the three characters, 4 in all. Finger 0's
        // move is also a pointer event and adds a fifth.
        Assert.Equal(finger == 0 ? 5 : 4, held.Length);
        Assert.Equal(new[] { "HOLDING" }.Concat(Enumerable.Repeat("FALSE", held.Length - 1)), held);

        run.Host.TouchUp(finger);
        // Only the start is compared, since finger 0's release can bring an event pass of its own.
        Assert.StartsWith("UP_ON_DOWN_RECT", run.Frame());
        Assert.Equal("FALSE", run.Frame());
    }

    [Fact]
    public void SlideOff_PressedFinger_UpOutOfButtonOnceAndLoggedThenReleaseReportsNothing()
    {
        // The clock is sampled in the same pass that draws the button, because the logged line
        // ends with the time of the slide-off.
        var times = new List<float>();
        using var run = new Run(_ =>
        {
            times.Add(GameClock.Now);
            return Show(A);
        });
        run.Host.TouchDown(1, 150, 150);
        Assert.Equal("DOWN", run.Frame());
        run.Host.TouchMove(1, 350, 150);
        Assert.Equal("UP_OUT_OF_BUTTON", run.Frame());
        // Taken now, before further frames append later times.
        var slideOffTime = times[^1];

        // Back onto the button and lifted there: the press is over, nothing more is reported.
        run.Host.TouchMove(1, 150, 150);
        Assert.Equal("FALSE", run.Frame());
        run.Host.TouchUp(1);
        Assert.Equal("FALSE", run.Frame());

        var lines = run.Host.Log.Recent.Where(e => e.Text.StartsWith("UP_OUT_OF_BUTTON", StringComparison.Ordinal)).ToList();
        // Assert.Single also proves that the slide-off was logged once, although more frames ran
        // after it.
        Assert.Equal("UP_OUT_OF_BUTTON" + slideOffTime.ToString(CultureInfo.InvariantCulture), Assert.Single(lines).Text);
    }

    /// <summary>
    /// A press needs a touch that begins inside the rectangle; arriving there later is not enough,
    /// and lifting there reports nothing either.
    /// </summary>
    [Fact]
    public void SlideOn_TouchBeganOutside_NeverPresses()
    {
        using var run = new Run(_ => Show(A));
        run.Host.TouchDown(1, 350, 150);
        run.Host.RunFrame();
        run.Host.TouchMove(1, 150, 150);
        run.Host.RunFrame();
        run.Host.RunFrame();
        run.Host.TouchUp(1);
        run.Host.RunFrame();
        Assert.All(run.Frames, f => Assert.Equal("FALSE", f));
    }

    [Fact]
    public void TwoFingers_OnTwoButtons_ReportIndependently()
    {
        using var run = new Run(_ => Show(A) + "/" + Show(B));
        run.Host.TouchDown(1, 150, 150);
        run.Host.TouchDown(2, 450, 150);
        Assert.Equal("DOWN/DOWN", run.Frame());
        // Finger 2 leaves B downwards, to y 350, while finger 1 rests on A, so one frame has to
        // report a hold and a slide-off side by side.
        run.Host.TouchMove(2, 450, 350);
        Assert.Equal("HOLDING/UP_OUT_OF_BUTTON", run.Frame());
        run.Host.TouchUp(1);
        Assert.Equal("UP_ON_DOWN_RECT/FALSE", run.Frame());
    }

    /// <summary>
    /// Finger 4 is the first one past the limit, and 9 lies well beyond it.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void FingerAboveThree_IsIgnored(int finger)
    {
        using var run = new Run(_ => Show(A));
        run.Host.TouchDown(finger, 150, 150);
        run.Host.RunFrames(2);
        run.Host.TouchUp(finger);
        run.Host.RunFrame();
        Assert.All(run.Frames, f => Assert.Equal("FALSE", f));
    }

    /// <summary>
    /// Button state belongs to the rectangle, not to the call. The first call in the pass uses up
    /// the frame's report, and the second finds nothing left.
    /// </summary>
    [Fact]
    public void SameRectangle_DrawnTwiceInAPass_SharesOneState()
    {
        using var run = new Run(_ => Show(A) + "/" + Show(A));
        run.Host.TouchDown(1, 150, 150);
        Assert.Equal("DOWN/FALSE", run.Frame());
        Assert.Equal("HOLDING/FALSE", run.Frame());
        run.Host.TouchUp(1);
        Assert.Equal("UP_ON_DOWN_RECT/FALSE", run.Frame());
    }

    [Fact]
    public void RectangleMovedWhileHeld_ReportsNothingMoreForThatPress_AndTheNextTouchPressesAgain()
    {
        var rect = A;
        // The callback captures the variable, not its value, so assigning rect later moves the
        // button from the next frame on.
        using var run = new Run(_ => Show(rect));
        run.Host.TouchDown(1, 150, 150);
        Assert.Equal("DOWN", run.Frame());
        // One pixel to the right: the finger is still inside, but it is another button now.
        rect = A with { X = A.X + 1 };
        Assert.Equal("FALSE", run.Frame());
        run.Host.TouchUp(1);
        Assert.Equal("FALSE", run.Frame());
        Assert.Equal("FALSE", run.Frame());
        // The old press was never ended; a new touch of that finger must not be dead for every button.
        run.Host.TouchDown(1, 150, 150);
        // The new touch must win over the press left open at the old rectangle, which never got an
        // UP.
        Assert.Equal("DOWN", run.Frame());
    }

    [Fact]
    public void CanceledTouch_IsEndedByAnotherButtonNotByItsOwn()
    {
        using var run = new Run(_ => Show(A) + "/" + Show(B));
        run.Host.TouchDown(1, 150, 150);
        Assert.Equal("DOWN/FALSE", run.Frame());
        run.Host.TouchCancel(1);
        // A, where the press began, stays silent on the cancel. B, drawn after it in the same
        // pass, reports the end instead, so the result depends on a second button being drawn.
        Assert.Equal("FALSE/UP_OUT_OF_BUTTON", run.Frame());
        // The press is over, so the same finger can press A again.
        run.Host.TouchDown(1, 150, 150);
        Assert.Equal("DOWN/FALSE", run.Frame());
    }

    [Fact]
    public void Styles_BuiltOnceFromTheSkinCurrentAtFirstCall_ShowOneImagePerState_InTheDrawingScreensTextSize()
    {
        var skin = Engine.Gui.GuiSkin.CreateDefault();
        skin.Button.Normal.TextColor = new Color(1, 0, 0);
        skin.Button.FontSize = 20;
        var results = new List<State>();
        using var run = new Run(_ =>
        {
            Engine.Gui.Gui.Skin = skin;
            var s = ZeltoGUIStatic.ButtonShowStates(A, "A", TextAnchor.MiddleCenter, false);
            results.Add(s);
            // A later colour never reaches the built styles; the text size is the one current at each draw.
            skin.Button.Normal.TextColor = new Color(0, 1, 0);
            skin.Button.FontSize = 40;
            return s.ToString();
        });
        Texture? Drawn() => run.Host.Drawn.Overlay.Single(o => o.Kind == OverlayKind.Texture && o.Rect == A).Texture;
        OverlayItem Text() => run.Host.Drawn.Overlay.Single(o => o.Kind == OverlayKind.Text && o.Text == "A");

        run.Host.RunFrame();
        Assert.Same(skin.Button.Normal.Background, Drawn());
        Assert.Equal((20, new Color(1, 0, 0), TextAnchor.MiddleCenter), (Text().FontSize, Text().Color, Text().Alignment));
        run.Host.TouchDown(1, 150, 150);
        run.Host.RunFrames(2);
        Assert.Equal(HOLDING, results[^1]);
        Assert.Same(skin.Button.Active.Background, Drawn());
        Assert.Equal((40, new Color(1, 0, 0)), (Text().FontSize, Text().Color));
        run.Host.TouchUp(1);
        run.Host.RunFrames(2);
        Assert.Same(skin.Button.Normal.Background, Drawn());
    }

    [Fact]
    public void PerObjectButtons_KeepTheirOwnPressAndTheNewStylesTextColour()
    {
        var skin = Engine.Gui.GuiSkin.CreateDefault();
        skin.Button.Normal.TextColor = new Color(1, 0, 0);
        var first = new ZeltoGUINoStatic();
        var second = new ZeltoGUINoStatic_ButtonsWordWrap();
        using var run = new Run(_ =>
        {
            Engine.Gui.Gui.Skin = skin;
            // All three use the same rectangle in one pass. Two calls to the static button would
            // share one press, as shown above, but here each object holds its own.
            return first.ButtonShowStates(A, "A", TextAnchor.MiddleCenter, false) + "/" +
                second.ButtonShowStates(A, "B", TextAnchor.MiddleCenter, false) + "/" + Show(A);
        });
        run.Host.TouchDown(1, 150, 150);
        // Three objects with the same rectangle: each keeps its own press.
        Assert.Equal("DOWN/DOWN/DOWN", run.Frame());
        Assert.Equal("HOLDING/HOLDING/HOLDING", run.Frame());
        var colours = run.Host.Drawn.Overlay.Where(o => o.Kind == OverlayKind.Text).Select(o => o.Color).ToList();
        // The colours come in drawing order: the two per-object buttons ignore the skin's red and
        // draw white, while the static one takes the red.
        Assert.Equal(new[] { Color.White, Color.White, new Color(1, 0, 0) }, colours);
    }
}
