namespace Game.World;

using Engine.Gui;
using Engine.Physics;
using Engine.Rendering;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using EnAnimations = CP_PA_W_PlayerAnimatorControler.EnAnimations;

/// <summary>
/// The wings of one gender variant: opening and beating them, the draining and refilling energy
/// reserve, the lift of flight, and the growth from energy blocks, kept in stored settings. Only the
/// chosen variant is enabled and initialised; on a remote copy the wings only beat while the owner flies.
/// </summary>
public sealed class WingsManager : Component
{
    public const string StartScaleKey = "CP_PA_W_WindsManager_startScale";
    public const string SpeedKey = "CP_PA_W_WindsManager_Speed";
    public const string MaxReservForceKey = "CP_PA_W_WindsManager_MaxReservForce";

    // The frame rate the flight was tuned at: its drain and fall brake keep their feel at any other.
    private const float ReferenceFrameRate = 60f;

    // A fall loses a fifth of its speed in each frame of the reference rate.
    private const float FallBrakePerFrame = 0.8f;

    private static WingsManager? instance;

    /// <summary>The time the wings were last opened, in seconds since start.</summary>
    public static float startWingingTime;

    public float wingSize = 0.05f;
    public float wingSpeed = 400f;
    public float maxForcesReserv = 100f;
    public float curentForcesReserv;
    public float sizeIncreazeStep = 0.001f;
    public float speedDeceraseStep = 0.36f;
    public float forceMaxReserveIncreazeStep = 40f;

    public WingLeft? wingLeft;
    public WingRight? wingRight;

    /// <summary>Tells whether this is the local player; when unset, the nearest one on the object or its parents.</summary>
    public INetworkOwnership? plexonView;

    /// <summary>The body flight acts on; when unset, the nearest one on the object or its parents.</summary>
    public RigidBody? rigidbodyMy;

    /// <summary>On a remote copy: the owner's wings are open, so this copy beats its wings.</summary>
    public bool SimulateWinding;

    private bool isActive;
    private ViewGroup? viewGroup;
    private Rect _infoRect;
    private int infoAreaWidthPX_AD;
    private int infoAreaHeightPX_AD;

    // The box text is made again only when what it shows changes.
    private string infoText = "";
    private float shownSize = float.NaN;
    private int shownReserve = int.MinValue;

    /// <summary>The local player's active wings manager.</summary>
    public static WingsManager? Instance => instance;

    public bool IsLocal => NetworkOwnership.IsMine(plexonView);

    /// <summary>The wings are open. Opening plays and sends IDLE; closing rests the wings and gives gravity back.</summary>
    public bool IsActive
    {
        get => isActive;
        set
        {
            if (value)
            {
                isActive = true;
                CP_PA_W_PlayerAnimatorControler.Instance?.PlayAnimationAndSendViaPlexon(EnAnimations.IDLE);
                startWingingTime = GameClock.Now;
            }
            else
            {
                Close();
            }
        }
    }

    public void Init()
    {
        infoAreaWidthPX_AD = ScreenPersentage.PersentToPX(30);
        infoAreaHeightPX_AD = ScreenPersentage.PersentToPX(16);
        _infoRect = new Rect(0, Display.Height - ScreenPersentage.PersentToPX(19) - infoAreaHeightPX_AD, infoAreaWidthPX_AD, infoAreaHeightPX_AD);
        wingLeft?.InitLocal();
        wingRight?.InitLocal();
        plexonView ??= NetworkOwnership.Of(this);
        rigidbodyMy ??= FindBody();
        viewGroup = FindViewGroup();
        if (!IsLocal) return;
        instance = this;
        WingLeft.Instance = wingLeft;
        WingRight.Instance = wingRight;
        LoadStoredValues();
        ChangeSizeOfBoth(wingSize);
        curentForcesReserv = maxForcesReserv;
    }

    /// <summary>Loads the stored values, applies the size to the wings and returns it.</summary>
    public float LoadWingsSize()
    {
        LoadStoredValues();
        ChangeSizeOfBoth(wingSize);
        return wingSize;
    }

    /// <summary>Scales both wings without changing <see cref="wingSize"/>: a remote owner's size.</summary>
    public void SetWingsSize(float size) => ChangeSizeOfBoth(size);

    public void HideUnhide()
    {
        wingLeft?.HideUnhide();
        wingRight?.HideUnhide();
    }

    /// <summary>One energy block's growth.</summary>
    public void IncreaseSizeAndAllOther()
    {
        wingSize += sizeIncreazeStep;
        if (wingSize > 1f)
        {
            wingSize = 1f;
            return;
        }
        ChangeSizeOfBoth(wingSize);
        StoredSettings.SetFloat(StartScaleKey, wingSize);
        wingSpeed -= speedDeceraseStep;
        StoredSettings.SetFloat(SpeedKey, wingSpeed);
        curentForcesReserv += forceMaxReserveIncreazeStep;
        maxForcesReserv += forceMaxReserveIncreazeStep;
        StoredSettings.SetFloat(MaxReservForceKey, maxForcesReserv);
    }

    protected override void OnFrame()
    {
        if (wingSize > 1f)
        {
            wingSize = 1f;
            ChangeSizeOfBoth(1f);
            StoredSettings.SetFloat(StartScaleKey, 1f);
        }
        if (SimulateWinding)
        {
            // A copy out of every camera's view holds its wings where they are: nobody sees the beat.
            if (viewGroup is { MayBeSeen: false }) return;
            Beat();
            return;
        }
        if (!isActive)
        {
            // An empty reserve refills in 50 seconds.
            if (curentForcesReserv < maxForcesReserv) curentForcesReserv += maxForcesReserv / 50f * GameClock.FrameDuration;
            return;
        }
        var body = rigidbodyMy;
        if (body is null || body.IsRemoved || curentForcesReserv <= 0f)
        {
            Close();
            return;
        }
        Beat();
        curentForcesReserv -= Drain(GameClock.Now - startWingingTime, GameClock.FrameDuration);
        var v = body.Velocity;
        if (v.Y < 0f) body.Velocity = new Vector3(v.X, v.Y * MathF.Pow(FallBrakePerFrame, GameClock.FrameDuration * ReferenceFrameRate), v.Z);
        if (body.UseGravity) body.UseGravity = false;
        body.AddForce(new Vector3(0f, 10f * GameClock.FrameDuration, 0f), ForceMode.Force);
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        if (!IsLocal) return;
        // In the world the screen places the box among its other parts.
        if (CP_PA_W_ExampleGUI.Instance is { } screen)
        {
            screen.DrawWingsBox(InfoText());
            return;
        }
        Gui.Skin.Box.Alignment = TextAnchor.UpperLeft;
        Gui.Box(_infoRect, InfoText());
    }

    /// <summary>The size to 4 decimals and the whole reserve, each after its label in the player's language.</summary>
    internal string InfoText()
    {
        var size = MathF.Round(wingSize, 4, MidpointRounding.ToEven);
        var reserve = (int)curentForcesReserv;
        if (size != shownSize || reserve != shownReserve)
        {
            shownSize = size;
            shownReserve = reserve;
            infoText = Game.Localisation.LocalizationServ.common.WINGS_SIZE + ": " + CP_PA_W_PackerPPPEEE.Number(size) + "\n"
                + Game.Localisation.LocalizationServ.common.WINGS_ENERGY + ": " + reserve.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return infoText;
    }

    /// <summary>
    /// What the frame ending <paramref name="openFor"/> seconds after opening takes from the reserve. The game was tuned
    /// at 60 frames a second taking the seconds open each frame; the drain is that rate integrated over the frame, so
    /// a full reserve lasts as long at any frame rate.
    /// </summary>
    private static float Drain(float openFor, float frame)
    {
        var from = MathF.Max(0f, openFor - frame);
        var to = MathF.Max(0f, openFor);
        return ReferenceFrameRate / 2f * (to * to - from * from);
    }

    private void Close()
    {
        isActive = false;
        wingLeft?.ResetRotation();
        wingRight?.ResetRotation();
        if (rigidbodyMy is { IsRemoved: false } body) body.UseGravity = true;
    }

    private void Beat()
    {
        wingLeft?.Rotation(wingSpeed);
        wingRight?.Rotation(wingSpeed);
    }

    private void ChangeSizeOfBoth(float size)
    {
        wingLeft?.ChangeSize(size);
        wingRight?.ChangeSize(size);
    }

    private void LoadStoredValues()
    {
        wingSize = StoredSettings.GetFloat(StartScaleKey, wingSize);
        if (wingSize <= 0.01f) wingSize = 0.05f;
        wingSpeed = StoredSettings.GetFloat(SpeedKey, wingSpeed);
        maxForcesReserv = StoredSettings.GetFloat(MaxReservForceKey, maxForcesReserv);
    }

    private RigidBody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Get<RigidBody>() is { } body) return body;
        }
        return null;
    }

    private ViewGroup? FindViewGroup()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Get<ViewGroup>() is { } group) return group;
        }
        return null;
    }

    internal static void ResetForNewRun()
    {
        instance = null;
        startWingingTime = 0f;
    }
}
