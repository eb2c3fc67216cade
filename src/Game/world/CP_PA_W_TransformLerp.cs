namespace Game.World;

/// <summary>Moves a remote copy a fixed fraction of the way to the last received pose, once per frame.</summary>
public sealed class CP_PA_W_TransformLerp
{
    public bool slerpOn = true;
    public float fNetworkLerpTransformSpeed = 0.2f;
    private Vector3 vtNextPos;
    private Vector3 vtNextRot;

    public Vector3 VTNextPos { set => vtNextPos = value; }
    public Vector3 VTNextkRot { set => vtNextRot = value; }

    /// <summary>One step: the fraction is per call, not scaled by the frame's duration.</summary>
    public void LerpProcessing(Transform transform)
    {
        var target = Euler.ToQuaternion(vtNextRot);
        if (slerpOn)
        {
            transform.Position = Vector3.Lerp(transform.Position, vtNextPos, fNetworkLerpTransformSpeed);
            transform.Rotation = Quaternion.Lerp(transform.Rotation, target, fNetworkLerpTransformSpeed);
        }
        else
        {
            transform.Position = vtNextPos;
            transform.Rotation = target;
        }
    }
}
