namespace Game.Explorer;

using Engine.Physics;

/// <summary>
/// The first-person walker: forward only, turning the body and tilting the camera within limits. The mouse and
/// W on a desktop; on a phone the right half of the screen turns and tilts and a resting finger on the left
/// half walks. Its owner calls <see cref="MyUpdate"/> once a frame.
/// </summary>
public sealed class CaracterMove : Component
{
    public static float rotation_multiplerPC = 800f;
    public static float rotation_speed_multipler_Android = 1.2f;
    private static CaracterMove? instance;

    public int downHorAngleLimiter = 15;
    public int upHorAngleLimiter = 25;
    public FoolSteps? footSteps;
    public float footstepsPitch = 1.15f;
    public SceneObject? mainCamera;
    public bool bIsActiv = true;
    public float move_speed = 2.3f;
    public bool GotFirstTouch;
    public int platform;
    public WaveSteps waveSteps = new(0.15f, 10f);
    public Vector3 starCamRot;
    public float rotatedSumm;
    public float dpi = 160f;

    /// <summary>For a scene with a panel of its own to drag: while it returns false the mouse neither turns nor tilts. Null: the mouse always looks.</summary>
    public Func<bool>? mouseLooks;

    /// <summary>Likewise for fingers: one it names is dragging the scene's panel and does not turn or tilt; held still it still walks.</summary>
    public Func<int, bool>? fingerTaken;

    public static CaracterMove? Instance => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        if (mainCamera is not null) starCamRot = mainCamera.Transform.EulerAngles;
        instance = this;
        platform = AppInfo.Platform switch
        {
            PlatformKind.Desktop => 1,
            PlatformKind.Android => 2,
            _ => 0,
        };
        if (platform == 1) MouseCursor.Capture();
        dpi = Display.Dpi == 0 ? 160f : Display.Dpi;
    }

    protected override void OnDestroyed()
    {
        // Whatever way the scene is left, the mouse is not kept hidden in the next one.
        if (platform == 1) MouseCursor.Release();
    }

    public void MyUpdate()
    {
        if (!bIsActiv) return;
        if (platform == 2) TouchHandling();
        else if (platform == 1) DesktopHandling();
    }

    public void activateMove() => bIsActiv = true;

    public void disactivateMove()
    {
        bIsActiv = false;
        footSteps?.Stop();
    }

    public void IsActiv(bool _is_activ) => bIsActiv = _is_activ;

    public void setPosition(Vector3 vfuPosition) => Transform.Position = vfuPosition;

    public void lookAt(Transform fuTransform) => (Get<RigidBody>()?.Transform ?? Transform).LookAt(fuTransform.Position);

    public float position_x() => Transform.Position.X;
    public float position_y() => Transform.Position.Y;
    public float position_z() => Transform.Position.Z;

    private void DesktopHandling()
    {
        if (mouseLooks is null || mouseLooks()) Look();
        if (Controls.KeyHeld(Key.W)) WalkOneFrame();
        else footSteps?.Stop();
    }

    private void Look()
    {
        var x = Controls.Axis("Mouse X");
        if (x != 0)
        {
            GotFirstTouch = true;
            Turn(x / Display.Width * rotation_multiplerPC);
        }
        var y = Controls.Axis("Mouse Y");
        if (y != 0)
        {
            GotFirstTouch = true;
            Tilt(y / Display.Height * rotation_multiplerPC);
        }
    }

    private void TouchHandling()
    {
        var middle = Display.Width / 2;
        var touches = Controls.Touches;
        for (var n = 0; n < touches.Count; n++)
        {
            var touch = touches[n];
            if (touch.Position.X > middle)
            {
                if (touch.Phase != TouchPhase.Moved) continue;
                if (fingerTaken is not null && fingerTaken(touch.FingerId)) continue;
                GotFirstTouch = true;
                // Degrees follow the finger's speed in inches a second, not the distance it moved.
                if (touch.DeltaTime != 0 && touch.DeltaPosition.X != 0) Turn(touch.DeltaPosition.X / dpi / touch.DeltaTime * rotation_speed_multipler_Android);
                if (touch.DeltaTime != 0 && touch.DeltaPosition.Y != 0) Tilt(touch.DeltaPosition.Y / dpi / touch.DeltaTime * rotation_speed_multipler_Android);
            }
            else if (touch.Phase == TouchPhase.Stationary) WalkOneFrame();
            else if (touch.Phase == TouchPhase.Ended) footSteps?.Stop();
        }
    }

    private void Turn(float degrees) => Transform.Rotate(Vector3.UnitY, degrees, RelativeTo.World);

    /// <summary>A step that would reach or pass a limit is refused whole; the camera always takes the body's yaw.</summary>
    private void Tilt(float v)
    {
        if (v > 0 && rotatedSumm + v < upHorAngleLimiter)
        {
            starCamRot.X -= v;
            rotatedSumm += v;
        }
        if (v < 0 && rotatedSumm + v > -downHorAngleLimiter)
        {
            starCamRot.X -= v;
            rotatedSumm += v;
        }
        var camera = Camera.Main?.SceneObject ?? mainCamera;
        if (camera is not null) camera.Transform.EulerAngles = new Vector3(starCamRot.X, Transform.EulerAngles.Y, starCamRot.Z);
    }

    private void WalkOneFrame()
    {
        GotFirstTouch = true;
        Transform.Position += Transform.Forward * (move_speed * GameClock.Delta);
        footSteps?.Play(footstepsPitch);
        if (mainCamera is not null) waveSteps.ProcessingY(mainCamera.Transform);
    }
}
