/*
 * Checks the on-screen joystick by putting finger 0 on it in a headless game and reading its
 * fields and the drawn overlay. Start builds a scene with one stick of a known texture size and
 * runs a frame, so its rest place is worked out before a test touches it. Touches and drawn
 * rectangles measure y down from the top, while the grab offset and the moving vector measure y
 * up, so signs flip between the two. A finger takes hold only in a frame where it has not moved,
 * which is why the tests run two frames per position.
 */
namespace Game.Tests.Screens;

using Engine.Core;
using Engine.Rendering;
using Game.Explorer;
using Game.Tests.Support;

public sealed class JoystickTests
{
    /// <summary>
    /// The rest places expected below are worked out from this screen size, so both have to change
    /// together.
    /// </summary>
    private const int W = 1280;
    private const int H = 720;

    /// <summary>A 200 × 100 knob named <paramref name="name"/>, started in a scene of its own.</summary>
    private static (GameFixture Game, ad_joystick Stick) Start(string name = "move", bool movable = true)
    {
        // Filled in by the scene builder when the scene is created, which has happened by the time
        // the frame below has run; that is why it can be returned as not null.
        ad_joystick? stick = null;
        // The scene is registered under a path but started by the last part of that path, so the
        // two strings must agree.
        var game = new GameFixture(new TestGame().With("Tests/joystick", () =>
            stick = new SceneObject("Joystick").Add<ad_joystick>(j =>
            {
                j.joustick_tx = new Texture(200, 100, "knob");
                j.joustock_name = name;
                j.is_jous_movable = movable;
            })), startScene: "joystick", width: W, height: H);
        game.Host.RunFrame();
        return (game, stick!);
    }

    /// <summary>A finger that comes down at a point and rests there for a frame (top-left pixels).</summary>
    private static void Rest(GameFixture game, float x, float y)
    {
        // The first frame sees the finger move and the second sees it at rest. With one frame the
        // stick would not count the finger as holding.
        game.Host.TouchMove(0, x, y);
        game.Host.RunFrame();
        game.Host.RunFrame();
    }

    /// <summary>
    /// With a 200 × 100 knob on 1280 × 720, "move" rests at (0, 620), "left_rot" at (845, 620) and
    /// "right_rot" at (1075, 620). A name the stick does not know leaves it at (0, 0).
    /// </summary>
    [Theory]
    [InlineData("move", 0, H - 100)]
    [InlineData("left_rot", W - 400 - 35, H - 100)]
    [InlineData("right_rot", W - 200 - 5, H - 100)]
    [InlineData("other", 0, 0)]
    public void RestPlace_FollowsTheName_AndTheBoundsAreThirtyPixelsEachWay(string name, int x, int y)
    {
        var (game, stick) = Start(name);
        using var _ = game;
        Assert.Equal((x, y), (stick.jous_awake_pos_x, stick.jous_awake_pos_y));
        // The centre is the rest corner plus half the texture, here 100 and 50.
        Assert.Equal((x + 100, y + 50), (stick.jous_awake_centr_x, stick.jous_awake_centr_y));
        // For "move" this gives x from -30 to 30 and y from 590 to 650, so the knob may go partly
        // off the screen.
        Assert.Equal((x - 30, x + 30, y - 30, y + 30), (stick.jous_min_pos_x, stick.jous_max_pos_x, stick.jous_min_pos_y, stick.jous_max_pos_y));
    }

    [Fact]
    public void RestingFinger_MovesTheKnobUpToThirtyPixels_AndTheVectorOutlivesTheTouch()
    {
        var (game, stick) = Start();
        using var _ = game;
        // The rest rectangle is x 0..200, y 620..720 from the top; its centre (100, 670).
        game.Host.TouchDown(0, 100, 670);
        game.Host.RunFrame();
        game.Host.RunFrame();
        Assert.True(stick.WasTouch());
        Assert.Equal(Vector2.Zero, stick.dif_betw_curs_and_tex);

        Rest(game, 120, 660);
        // The finger is 20 right of the centre and 10 above it. Up counts as positive in the
        // vector but lowers the screen y, hence 620 - 10 = 610 in the next line.
        Assert.Equal(new Vector2(20, 10), stick.GetMovingVector2());
        Assert.Equal(new Vector2(20, 610), stick.jous_pos_while_moving);

        // 50 right and 45 up of the centre, still inside: held at the bound.
        Rest(game, 150, 625);
        Assert.Equal(new Vector2(30, 30), stick.GetMovingVector2());
        // Both parts are cut to 30 separately, so the corner lies at 0 + 30 and 620 - 30.
        Assert.Equal(new Vector2(30, 590), stick.jous_pos_while_moving);
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Texture == stick.joustick_tx && o.Rect == new Rect(30, 590, 200, 100));

        game.Host.TouchUp(0);
        game.Host.RunFrame();
        Assert.False(stick.WasTouch());
        // After release the vector keeps its last value while the knob is drawn at its rest place
        // again. Code that steers by the vector has to ask WasTouch as well.
        Assert.Equal(new Vector2(30, 30), stick.GetMovingVector2());
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Texture == stick.joustick_tx && o.Rect == new Rect(0, 620, 200, 100));
    }

    [Fact]
    public void GrabOffset_IsTakenOnlyTheFirstTime_SoTheKnobKeepsItsGrabPoint()
    {
        var (game, stick) = Start();
        using var _ = game;
        game.Host.TouchDown(0, 60, 700);
        game.Host.RunFrames(2);
        // 40 left of the centre and 30 below it, y up.
        Assert.Equal(new Vector2(-40, -30), stick.dif_betw_curs_and_tex);
        // The vector is the distance from the centre less the grab offset, so a finger that has
        // not moved since the grab gives zero wherever it took hold.
        Assert.Equal(Vector2.Zero, stick.GetMovingVector2());
        game.Host.TouchUp(0);
        game.Host.RunFrame();
        game.Host.TouchDown(0, 100, 670);
        game.Host.RunFrames(2);
        Assert.Equal(new Vector2(-40, -30), stick.dif_betw_curs_and_tex);
        // The second touch is at the centre, but the first offset still applies: (0, 0) less (-40,
        // -30) is (40, 30), and x is cut to 30.
        Assert.Equal(new Vector2(30, 30), stick.GetMovingVector2());
    }

    /// <summary>
    /// The first four rows lie exactly on the borders of the rest rectangle, x 0 and 200 and y 620
    /// and 720, which do not count as inside. The last lies 50 px beyond it.
    /// </summary>
    [Theory]
    [InlineData(0, 670)]
    [InlineData(200, 670)]
    [InlineData(100, 620)]
    [InlineData(100, 720)]
    [InlineData(250, 670)]
    public void FingerOnTheEdgeOrOutside_DoesNotHold(float x, float y)
    {
        var (game, stick) = Start();
        using var _ = game;
        game.Host.TouchDown(0, x, y);
        // Three frames are more than a resting finger needs to take hold, so a miss here is due to
        // the position and not to the waiting.
        game.Host.RunFrames(3);
        Assert.False(stick.WasTouch());
        Assert.False(stick.was_touch_processed);
    }

    [Fact]
    public void MovingFinger_DoesNotHold_NorDoesAFixedKnobMove()
    {
        var (game, stick) = Start(movable: false);
        using var _ = game;
        game.Host.TouchDown(0, 100, 670);
        game.Host.RunFrame();
        game.Host.TouchMove(0, 110, 670);
        game.Host.RunFrame();
        // The finger moved since the frame before, so it does not hold although it is well inside;
        // the next frame, with no move, takes hold.
        Assert.False(stick.WasTouch());
        game.Host.RunFrame();
        Assert.True(stick.WasTouch());
        // A fixed knob still registers the touch, so holding and moving are separate matters.
        Assert.True(stick.was_touch_processed);
        Assert.Equal(Vector2.Zero, stick.GetMovingVector2());

        stick.DisActivate();
        game.Host.RunFrame();
        // The overlay is that of the latest frame, so a frame has to run after DisActivate before
        // the knob can be missing from it.
        Assert.DoesNotContain(game.Host.Drawn.Overlay, o => o.Texture == stick.joustick_tx);
    }
}
