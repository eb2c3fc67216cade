namespace Game.World;

using Engine.Physics;
using Engine.Rendering;
using EnCurentGUI = CP_PA_W_ExampleGUI.EnCurentGUI;

/// <summary>
/// The local player's camera, on the player's "Camera" child: it circles a point at the player's head, turning with
/// the player, pitched by the look input and zoomed by the mouse wheel. It always looks at the head, stands far
/// enough off for the figure and its spread wings to fit the frame at any aspect, and comes in front of whatever
/// stands between the head and it.
/// </summary>
public sealed class PlayerOrbitCamera : Component
{
    /// <summary>Degrees below the head (looking up): about as low as the feet, so the ground seldom pulls the camera in.</summary>
    public const float MinPitch = -15f;

    /// <summary>Degrees above the head (looking down).</summary>
    public const float MaxPitch = 70f;

    public const float StartPitch = 20f;

    /// <summary>Zoom limits, metres from the head.</summary>
    public const float NearDistance = 3.5f;
    public const float FarDistance = 14f;
    public const float StartDistance = 6f;

    /// <summary>Each notch of the wheel brings the camera in (or takes it out) by this share of its distance.</summary>
    public const float ZoomPerNotch = 0.15f;

    /// <summary>The orbit's centre and the cast's start, above the player's feet.</summary>
    public static readonly Vector3 Head = new(0f, 1.6f, 0f);

    /// <summary>Share of the half field of view the figure may fill, so it never touches the edge.</summary>
    private const float FrameShare = 0.85f;

    /// <summary>From the head down to the feet.</summary>
    private const float HeadAboveFeet = 1.6f;

    /// <summary>Where a wing's root sits beside the spine.</summary>
    private const float WingRoot = 0.1f;

    /// <summary>The spread wings reach back toward the camera by about this share of their span.</summary>
    private const float WingSweep = 0.45f;

    /// <summary>Kept between the camera and what blocks its view, and the nearest it comes to the head.</summary>
    private const float WallGap = 0.25f;
    private const float Closest = 0.5f;

    private Camera? camera;
    private CP_PA_W_PlayerControll? player;

    public float Pitch { get; private set; } = StartPitch;

    /// <summary>The distance the wheel asks for.</summary>
    public float Zoom { get; private set; } = StartDistance;

    /// <summary>Where the camera stands, from the head, after fitting the figure and coming in front of a blocker.</summary>
    public float Distance { get; private set; } = StartDistance;

    /// <summary>Something stood between the head and the wanted place at the last placing.</summary>
    public bool Blocked { get; private set; }

    protected override void OnStarted()
    {
        camera = Get<Camera>();
        player = Transform.Parent?.SceneObject.Get<CP_PA_W_PlayerControll>();
        Place();
    }

    /// <summary>Positive looks down from higher up, negative up from lower down; held within the limits.</summary>
    public void AddPitch(float degrees) => SetPitch(Pitch + degrees);

    public void SetPitch(float degrees)
    {
        Pitch = Math.Clamp(degrees, MinPitch, MaxPitch);
        Place();
    }

    /// <summary>Wheel notches: forward (positive) comes nearer.</summary>
    public void AddZoom(float notches)
    {
        Zoom = Math.Clamp(Zoom * MathF.Pow(1f - ZoomPerNotch, notches), NearDistance, FarDistance);
        Place();
    }

    protected override void OnFrame()
    {
        var wheel = Controls.Wheel;
        if (wheel != 0f && WheelIsOurs()) AddZoom(wheel);
        else Place();
    }

    /// <summary>The nearest the camera may stand so that the figure with its wings fits the frame.</summary>
    public float FitDistance()
    {
        var vertical = (camera?.FieldOfView ?? 60f) * (MathF.PI / 180f);
        var aspect = camera?.Aspect ?? 1f;
        var tanV = MathF.Tan(vertical / 2f) * FrameShare;
        var tanH = MathF.Tan(vertical / 2f) * aspect * FrameShare;
        var span = WingRoot + FeatherWingLength();
        // The wing tips sweep back toward the camera, where they look wider.
        return MathF.Max(HeadAboveFeet / tanV, span * WingSweep + span / tanH);
    }

    /// <summary>Sets the camera where it belongs now; called every frame, and at once when pitch or zoom change.</summary>
    public void Place()
    {
        var root = Transform.Parent;
        if (root is null) return;
        var head = root.TransformPoint(Head);
        var rotation = root.Rotation * Euler.ToQuaternion(Pitch, 0f, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var wanted = MathF.Max(Zoom, FitDistance());
        var distance = wanted;
        // Other players' copies carry no colliders, so only the scenery (and not this player) can block the view.
        Blocked = Physics.Linecast(head, head + back * (wanted + WallGap), out var hit, root.SceneObject);
        if (Blocked) distance = MathF.Max(Closest, MathF.Min(wanted, hit.Distance - WallGap));
        Distance = distance;
        Transform.SetPositionAndRotation(head + back * distance, rotation);
    }

    private float FeatherWingLength()
    {
        var size = player?.windManager?.wingSize ?? 0.05f;
        return Characters.FeatherWingMesh.Length * size;
    }

    private bool WheelIsOurs()
    {
        if (player is { CanControl: false }) return false;
        if (CP_PA_W_ExampleGUI.Instance is not { } screen) return true;
        if (screen.enCurentGUI != EnCurentGUI.GAME_GUI) return false;
        return screen.realChat ? !MyChatOpen() : !Game.Chat.MyChatReplacement.Instance.InputActiv;
    }

    private static bool MyChatOpen() => Game.Chat.MyChat.Instance.InputActiv;
}
