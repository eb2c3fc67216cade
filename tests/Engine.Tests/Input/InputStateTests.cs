/*
 * Checks how InputState turns host events into touches and key states, frame by frame. Events sent
 * to the headless host take effect at the next RunFrame, so each test queues events, runs a frame
 * and then looks at Input. Host points are measured from the top, while touch positions count from
 * the bottom. A mouse stands in for finger 0 unless the host has a touch screen.
 */
namespace Engine.Tests.Input;

using Engine.Hosting;
using Engine.Input;
using Engine.Tests.Support;

public sealed class InputStateTests : IDisposable
{
    // 1280 x 720: a point 200 px from the top is 520 px from the bottom.
    private readonly HeadlessHost _host = TestHost.Start(() => { });

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Runtime.Input;

    [Fact]
    public void Mouse_PressHoldMoveRelease_IsFingerZeroThroughEveryPhase()
    {
        _host.MoveMouse(100, 200);
        _host.RunFrame();
        Assert.Empty(Input.Touches);

        // Without a button down the mouse gave no touch; pressing it starts one, with zero delta
        // even though the mouse had moved earlier.
        _host.MouseDown();
        _host.RunFrame();
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 520), Vector2.Zero, 0f), Assert.Single(Input.Touches));

        // No event is sent before this frame, so the touch must persist by itself and turn
        // Stationary.
        _host.RunFrame();
        var held = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Stationary, new Vector2(100, 520), Vector2.Zero), (held.Phase, held.Position, held.DeltaPosition));

        // Going from 200 to 190 from the top is 10 px upward: y becomes 720 − 190 = 530 and the
        // delta is +10.
        _host.MoveMouse(110, 190);
        _host.RunFrame();
        var moved = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 530), new Vector2(10, 10)), (moved.Phase, moved.Position, moved.DeltaPosition));
        Assert.Equal(1f / 60f, moved.DeltaTime, 1e-4f);

        _host.MouseUp();
        _host.RunFrame();
        var ended = Assert.Single(Input.Touches);
        Assert.Equal((0, TouchPhase.Ended, new Vector2(110, 530)), (ended.FingerId, ended.Phase, ended.Position));

        // Ended is reported for one frame only; the next has no touch.
        _host.RunFrame();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Mouse_OnATouchScreen_IsNoFinger()
    {
        _host.HasTouchScreen = true;
        _host.MouseDown();

        _host.RunFrames(2);

        Assert.Empty(Input.Touches);
        // The button state still follows the mouse; only the conversion to a finger is off.
        Assert.True(Input.ButtonHeld(0));
    }

    [Theory]
    [InlineData(false, TouchPhase.Ended)]
    [InlineData(true, TouchPhase.Canceled)]
    public void Touch_DownMoveAndLifted_HasBottomLeftPositionsAndPhases(bool canceled, TouchPhase last)
    {
        // 720 − 700 gives y = 20, and the move to 650 gives 70, hence the delta (10, 50). The
        // lifted touch keeps its last position.
        _host.TouchDown(3, 30, 700);
        _host.RunFrame();
        Assert.Equal(new Touch(3, TouchPhase.Began, new Vector2(30, 20), Vector2.Zero, 0f), Assert.Single(Input.Touches));

        _host.TouchMove(3, 40, 650);
        _host.RunFrame();
        var moved = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(40, 70), new Vector2(10, 50)), (moved.Phase, moved.Position, moved.DeltaPosition));

        if (canceled) _host.TouchCancel(3);
        else _host.TouchUp(3);
        _host.RunFrame();
        Assert.Equal((3, last, new Vector2(40, 70)), (Input.Touches[0].FingerId, Input.Touches[0].Phase, Input.Touches[0].Position));

        _host.RunFrame();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Key_HeldOverFrames_IsPressedOnlyInTheFrameItWentDown()
    {
        var frames = new List<(bool Pressed, bool Held, bool Released)>();
        void Run()
        {
            _host.RunFrame();
            frames.Add((Input.KeyPressed(Key.Space), Input.KeyHeld(Key.Space), Input.KeyReleased(Key.Space)));
        }

        _host.KeyDown(Key.Space);
        Run();
        Run();
        _host.KeyUp(Key.Space);
        Run();
        Run();
        // The tap goes down and up before a single frame. It must still read as pressed and held
        // in that frame and as released in the next, so that a quick tap is not lost.
        _host.TapKey(Key.Space);
        Run();
        Run();

        Assert.Equal(
            new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false), (true, true, false), (false, false, true) },
            frames);
    }
}
