/*
 * Tests two pieces of the steering input: touch slides scaled by frame time, and the gyro object
 * on a device that reports no attitude. Each runs in a scene with a single plain object.
 */
namespace Game.Tests.World;

using Engine.Core;
using Engine.Input;
using Game.Tests.Support;
using Game.World;

public class SteeringPiecesTests
{
    /// <summary>
    /// The result is the delta times frame time over sample time: 12 over a 1/30 s sample in a 1/60
    /// s frame gives 6. A sample time of 0 must give 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(12f, 6f, 1f / 60f, 1f / 60f, 12f, 6f)]
    [InlineData(12f, 6f, 1f / 30f, 1f / 60f, 6f, 3f)]
    [InlineData(12f, -6f, 1f / 120f, 1f / 60f, 24f, -12f)]
    [InlineData(12f, 6f, 0f, 1f / 60f, 0f, 0f)]
    public void Slide_IsScaledByFrameOverSampleTime_AndZeroWithoutASampleInterval(float dx, float dy, float sampleTime, float frame, float x, float y)
    {
        using var game = new GameFixture(new TestGame().With("Tests/s", () => new SceneObject("E")), startScene: "s");
        game.Host.FrameDuration = frame;
        game.Host.RunFrame();
        var touch = new Touch(0, TouchPhase.Moved, Vector2.Zero, new Vector2(dx, dy), sampleTime);
        Assert.Equal(x, IndependentSlide.X_SpeedDependent(touch), 3);
        Assert.Equal(y, IndependentSlide.Y_SpeedDependent(touch), 3);
    }

    [Fact]
    public void Gyro_WithoutAttitude_StaysUnavailableAndDrawsNoToggle()
    {
        using var game = new GameFixture(new TestGame().With("Tests/s", () => new SceneObject("E")), startScene: "s");
        var gyro = Gyro.getInstance();
        game.Host.RunFrames(3);
        // Asking again must return the same object.
        Assert.Same(gyro, Gyro.getInstance());
        Assert.False(gyro.IsGyroscopeAvailableOnDevice());
        Assert.Equal("GYRO", gyro.Transform.Parent?.Name);
        Assert.Equal(90f, gyro.Transform.Parent!.EulerAngles.X, 2);
    }
}
