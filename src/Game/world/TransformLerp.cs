namespace Game.World;

/// <summary>Steers its own object towards a target pose a fraction of the way every frame.</summary>
public sealed class TransformLerp : Component
{
    public bool transformLerp;
    public bool eulerLerp = true;
    public float lerpSpeed = 0.01f;
    private Vector3 vtNextPos;
    private Vector3 vtNextRot;

    public Vector3 VTNextPos { set => vtNextPos = value; }
    public Vector3 VTNextkRot { set => vtNextRot = value; }

    protected override void OnStarted()
    {
        vtNextPos = Transform.Position;
        vtNextRot = Transform.EulerAngles;
    }

    protected override void OnFrame()
    {
        if (transformLerp) Transform.Position = Vector3.Lerp(Transform.Position, vtNextPos, lerpSpeed);
        if (eulerLerp) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Euler.ToQuaternion(vtNextRot), lerpSpeed);
    }

    /// <summary>Moves the target along the object's current forward axis.</summary>
    public void TranslateZ(float zTranslatePower) => vtNextPos += Transform.Forward * zTranslatePower;

    public void RotateY(float yRotPower) => vtNextRot.Y += yRotPower;
}
