namespace Game.World;

/// <summary>
/// One beating wing: it swings about its own y axis within its side's range and is scaled uniformly
/// by the wing size. <see cref="WingLeft"/> and <see cref="WingRight"/> differ only in range and direction.
/// </summary>
public abstract class Wing : Component
{
    public Transform? transformMy;
    public Renderer? rendererMy;

    /// <summary>The local Euler angles taken by <see cref="InitLocal"/>: the rest pose.</summary>
    public Vector3 startLocalEuler;

    public int rotateDirection;
    public bool visible = true;

    private Transform T => transformMy ?? Transform;

    public void InitLocal()
    {
        transformMy = Transform;
        rendererMy = Get<Renderer>();
        startLocalEuler = transformMy.LocalEulerAngles;
    }

    public void Init(float size) => ChangeSize(size);

    public void ChangeSize(float size) => T.LocalScale = new Vector3(size, size, size);

    public void ResetRotation()
    {
        // Before InitLocal there is no rest pose to go back to.
        if (transformMy is not null) transformMy.LocalEulerAngles = startLocalEuler;
    }

    public void HideUnhide()
    {
        visible = !visible;
        if (rendererMy is not null) rendererMy.Enabled = visible;
    }

    /// <summary>One frame of the beat at <paramref name="wingSpeed"/> degrees per second.</summary>
    public void Rotation(float wingSpeed)
    {
        T.Rotate(0f, GameClock.FrameDuration * rotateDirection * wingSpeed, 0f);
        rotateDirection = NextDirection(GetLocalEulerY(), rotateDirection);
    }

    public float GetLocalEulerY() => T.LocalEulerAngles.Y;

    public void SetLocalEulerY(float angle)
    {
        var e = T.LocalEulerAngles;
        e.Y = angle;
        T.LocalEulerAngles = e;
    }

    /// <summary>The direction after reading the local Euler y (0 to 360).</summary>
    protected abstract int NextDirection(float y, int current);
}
