namespace Game.World;

/// <summary>A finger's slide per frame, whatever the ratio of touch samples to frames.</summary>
public static class IndependentSlide
{
    public static float X_SpeedDependent(Touch touch) =>
        touch.DeltaTime > 0 ? touch.DeltaPosition.X * (GameClock.Delta / touch.DeltaTime) : 0f;

    public static float Y_SpeedDependent(Touch touch) =>
        touch.DeltaTime > 0 ? touch.DeltaPosition.Y * (GameClock.Delta / touch.DeltaTime) : 0f;
}
