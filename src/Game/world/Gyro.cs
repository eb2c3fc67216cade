/*
 * Turns its object towards the device's attitude while the toggle is on, and lets callers read the
 * resulting world rotation. getInstance creates the object on demand, and OnStarted hangs it under
 * a turned parent. OnFrame then writes only the local rotation, so the parent's turn stays in
 * effect. GUI_Button flips the isTurnedOn flag that OnFrame reads.
 */
namespace Game.World;

using Engine.Gui;

/// <summary>Optional steering by the device's gyroscope: a singleton whose object follows the attitude.</summary>
public sealed class Gyro : Component
{
    public const string ObjectName = "guro_singletone";

    public static float SmoothMoveSpeed = 0.2f;

    private static Gyro? instance;

    public bool isGyroscopeAvailableOnDevice;
    public bool isTurnedOn;
    private Quaternion rotFix = Quaternion.Identity;
    private Color savedColor = Color.White;
    private Transform? transformMy;

    public static Gyro getInstance()
    {
        // The static reference can outlast its scene object, so a removed or destroyed one is
        // replaced; the replacement starts turned off.
        if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
        {
            instance = new SceneObject(ObjectName).Add<Gyro>();
        }
        return instance;
    }

    internal static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        transformMy = Transform;
        // The attitude's axes are the device's: a parent turned a quarter about x brings them to the scene's.
        var gyro = new SceneObject("GYRO");
        // The parent takes this object's position first, so the quarter turn pivots on it without
        // moving it.
        gyro.Transform.Position = transformMy.Position;
        transformMy.SetParent(gyro.Transform, keepWorldPose: true);
        gyro.Transform.Rotate(new Vector3(90, 0, 0), RelativeTo.Self);
    }

    protected override void OnFrame()
    {
        var attitude = Controls.GyroAttitude;
        // An attitude with x, y and z all zero counts as no reading yet; once set, the flag stays
        // set.
        if (!isGyroscopeAvailableOnDevice && Controls.GyroAvailable && (attitude.X != 0 || attitude.Y != 0 || attitude.Z != 0))
        {
            isGyroscopeAvailableOnDevice = true;
        }
        if (!isTurnedOn || transformMy is null) return;
        rotFix = new Quaternion(attitude.X, attitude.Y, -attitude.Z, -attitude.W);
        // The fraction is per frame: at 0.2, a still device leaves 0.8 of the angle after one
        // frame and 0.64 after two.
        transformMy.LocalRotation = Quaternion.Slerp(transformMy.LocalRotation, rotFix, SmoothMoveSpeed);
    }

    public bool IsTurnedOn() => isTurnedOn;

    public bool IsGyroscopeAvailableOnDevice() => isGyroscopeAvailableOnDevice;

    public Quaternion GetRotation() => Transform.Rotation;

    public Vector3 GetEulersGlobal() => Transform.EulerAngles;

    /// <summary>The on/off toggle "GS", green while on; nothing without a gyroscope.</summary>
    public void GUI_Button(Rect inRect)
    {
        if (!isGyroscopeAvailableOnDevice) return;
        savedColor = Gui.Tint;
        if (isTurnedOn) Gui.Tint = Color.Green;
        if (Gui.Button(inRect, "GS")) isTurnedOn = !isTurnedOn;
        Gui.Tint = savedColor;
    }
}
