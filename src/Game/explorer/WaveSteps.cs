namespace Game.Explorer;

/// <summary>The head bob while walking: the camera rises and falls on a sine about its rest height.</summary>
public sealed class WaveSteps
{
    public float TopBottomBounds = 0.3f;
    public float Speed = 4f;
    public float stepsDone;
    public bool wasInit;
    public Vector3 initPosition;

    public WaveSteps()
    {
    }

    public WaveSteps(float topBottomBounds, float speed)
    {
        TopBottomBounds = topBottomBounds;
        Speed = speed;
    }

    /// <summary>One step of the bob; the first call only takes the rest position.</summary>
    public void ProcessingY(Transform transformOfCamera)
    {
        if (!wasInit)
        {
            initPosition = transformOfCamera.LocalPosition;
            wasInit = true;
            return;
        }
        stepsDone += Speed * GameClock.Delta;
        transformOfCamera.LocalPosition = initPosition + new Vector3(0, MathF.Sin(stepsDone) * TopBottomBounds, 0);
    }
}
