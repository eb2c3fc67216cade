namespace Engine.Timing;

/// <summary>
/// Game time of one runtime. Frame time is fixed at the start of a frame, so every callback and
/// GUI pass of that frame sees the same value; during a physics step it is the step's time.
/// </summary>
public sealed class Clock
{
    /// <summary>Frames longer than this are shortened, so a stall does not run a burst of physics steps.</summary>
    public const double MaxFrameDuration = 0.25;

    private double _frameTime;
    private double _fixedTime;
    private bool _inStep;

    public float FixedStep { get; set; } = 0.02f;
    public long FrameCount { get; private set; }
    public double NowPrecise => _inStep ? _fixedTime : _frameTime;
    public float Now => (float)NowPrecise;
    public float FrameDuration { get; private set; }
    public float Delta => _inStep ? FixedStep : FrameDuration;
    public double RealSinceStart { get; private set; }
    public bool InPhysicsStep => _inStep;
    public int StepsThisFrame { get; private set; }

    internal void BeginFrame(double realDuration)
    {
        RealSinceStart += Math.Max(0, realDuration);
        var d = Math.Clamp(realDuration, 0, MaxFrameDuration);
        FrameDuration = (float)d;
        _frameTime += d;
        FrameCount++;
        StepsThisFrame = 0;
    }

    /// <summary>Advances the physics clock by one step if it is behind the frame clock.</summary>
    internal bool TryBeginStep()
    {
        // A microsecond of slack absorbs the rounding of summed frame durations.
        if (_fixedTime + FixedStep > _frameTime + 1e-6) return false;
        _fixedTime += FixedStep;
        _inStep = true;
        StepsThisFrame++;
        return true;
    }

    internal void EndStep() => _inStep = false;
}
