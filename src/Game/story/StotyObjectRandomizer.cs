/*
 * Start draws the spin, pulse and colour once; each frame then turns the object and moves each
 * scale axis between its own minimum and 1, independently of the others.
 */
namespace Game.Story;

/// <summary>A decorative object of the story floors that spins and pulses with speeds and a translucent colour of its own.</summary>
public sealed class StotyObjectRandomizer : Component
{
    public const float Alpha = 0.68235296f;

    public Vector3 rotateSpeed;
    public Vector3 scaleMin;
    public Vector3 scaleSpeed;
    /// <summary>
    /// −1 shrinks and 1 grows; starting at −1 takes an object of scale 1 down into its range.
    /// </summary>
    public int scaleXDirection = -1;
    public int scaleYDirection = -1;
    public int scaleZDirection = -1;

    protected override void OnStarted()
    {
        rotateSpeed = new Vector3(Rng.Range(70, 100), Rng.Range(70, 100), Rng.Range(70, 100));
        scaleMin = new Vector3(Rng.Range(0.5f, 1f), Rng.Range(0.5f, 1f), Rng.Range(0.5f, 1f));
        scaleSpeed = new Vector3(Rng.Range(0.4f, 1f), Rng.Range(0.4f, 1f), Rng.Range(0.4f, 1f));
        // The integer draw excludes 255, so a channel reaches at most 254/255.
        var color = new Color(Rng.Range(0, 255) / 255f, Rng.Range(0, 255) / 255f, Rng.Range(0, 255) / 255f, Alpha);
        // A shape renderer takes precedence; the mesh is coloured only when there is none.
        if (Get<ShapeRenderer>() is { } shape) shape.Color = color;
        else if (Get<MeshRenderer>() is { } mesh) mesh.Material.Color = color;
    }

    protected override void OnFrame()
    {
        var dt = GameClock.Delta;
        Transform.Rotate(rotateSpeed * dt);
        var s = Transform.LocalScale;
        s.X += scaleSpeed.X * scaleXDirection * dt;
        s.Y += scaleSpeed.Y * scaleYDirection * dt;
        s.Z += scaleSpeed.Z * scaleZDirection * dt;
        Transform.LocalScale = s;
        // Tested after the step is written, so the scale slightly overshoots: with minimum 0.5 and
        // a step of 0.02, 0.51 becomes 0.49, then growth begins.
        if (s.X < scaleMin.X || s.X > 1f) scaleXDirection = -scaleXDirection;
        if (s.Y < scaleMin.Y || s.Y > 1f) scaleYDirection = -scaleYDirection;
        if (s.Z < scaleMin.Z || s.Z > 1f) scaleZDirection = -scaleZDirection;
    }
}
