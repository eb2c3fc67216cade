namespace Game.World;

using Engine.Physics;
using Engine.Rendering;
using Game.Chat;
using Game.Platform;

/// <summary>
/// The player object's split into the local player (touch steering, camera tilt, standing on the ground, pose flag,
/// its buffered remote calls) and a remote copy that only follows received poses, gestures and wing beats.
/// </summary>
public sealed class CP_PA_W_PlayerControll : Component, IGenreTarget
{
    public const string CameraChildName = "Camera";
    public const string TerrainName = "Terrain";
    public const float MaxWalkableSlope = 50f;

    public static float Sensitivity_CameraSlideRotation = 0.35f;

    /// <summary>How far below the feet the ground still catches a player: a step down a slope, or a landing.</summary>
    public const float GroundSnap = 0.3f;

    /// <summary>How far above the feet the ground is looked for: a step up a slope.</summary>
    public const float GroundReach = 0.6f;

    /// <summary>Rising faster than this (lifted by the wings), a player is not caught by the ground.</summary>
    public const float RisingSpeed = 0.5f;

    private static CP_PA_W_PlayerControll? instance;

    public CP_PA_W_GenreApply? genreApplyMale;
    public CP_PA_W_GenreApply? genreApplyfemale;
    public SceneObject? name_text;
    public float moveSpeed = 5f;
    public PlayerFootGround? playerFootGround;

    /// <summary>Tells whether this copy is the local one; when unset, the nearest one on the object or its parents.</summary>
    public INetworkOwnership? plexonView;

    public bool needChangeWindSize;
    public float cashedWindSize;
    public readonly CP_PA_W_TransformLerp transformLerp = new() { slerpOn = true, fNetworkLerpTransformSpeed = 0.2f };
    public SceneObject? cameraOfPlayerObj;
    public PlayerOrbitCamera? orbitCamera;
    public RigidBody? rigidbodyMy;
    public bool nameWasSend;
    public float rotatedSumm;
    public RayHit? rayHit;

    private Transform? transformMy;
    private bool canControl = true;
    private int canControllCounter;
    private bool canMove = true;
    private bool poseReceived;
    private readonly List<Renderer> hiddenRenderers = new();
    private readonly List<Renderer> scratchRenderers = new();
    private bool walked;

    public static CP_PA_W_PlayerControll? Instance => instance;

    public WingsManager? windManager { get; set; }

    public bool IsLocal => NetworkOwnership.IsMine(plexonView);

    /// <summary>A nesting switch: control returns only after as many enables as there were disables.</summary>
    public bool CanControl
    {
        get => canControl;
        set
        {
            canControllCounter += value ? 1 : -1;
            canControl = canControllCounter == 0;
        }
    }

    public bool CanMove { get => canMove; set => canMove = value; }

    /// <summary>
    /// The local player stood on walkable ground at the last physics step: gravity is off and the body held still
    /// there, so it neither slides down a slope nor sinks; walking carries it along the ground.
    /// </summary>
    public bool Grounded { get; private set; }

    /// <summary>False on a remote copy until its first pose has arrived; it is hidden until then.</summary>
    public bool PoseReceived => poseReceived;

    internal static void ResetForNewRun() => instance = null;

    protected override void OnCreated()
    {
        plexonView ??= NetworkOwnership.Of(this);
        // Registered at creation so buffered calls that arrive with the spawn find their handlers.
        if (View is { } view)
        {
            // Only the player itself may change its look, name or wings.
            view.RegisterOwnerRpc<bool>("ApplyGenre_RPC", ApplyGenre_RPC);
            view.RegisterOwnerRpc<string>("SetName", SetName);
            view.RegisterOwnerRpc<float>("InitWingsSize", InitWingsSize);
            view.RegisterOwnerRpc<float>("ChangeWingsSize", ChangeWingsSize);
        }
    }

    protected override void OnStarted()
    {
        var cam = Transform.FindChild(CameraChildName);
        if (cam is null) Log.Error("Cant find transform of Camera (child of " + SceneObject.Name + ")");
        cameraOfPlayerObj = cam?.SceneObject;
        rigidbodyMy = Get<RigidBody>();
        playerFootGround ??= SceneObject.GetInChildren<PlayerFootGround>(includeInactive: true);
        if (IsLocal)
        {
            if (CP_PA_W_ExampleGUI.Instance is { } screen) screen.EventButtonHolding_FlyFront += FlyFrontHold;
            ApplyGenre_RPC(GlobalLevelVars.GenreIsMale);
            View?.RpcAllBuffered("ApplyGenre_RPC", GlobalLevelVars.GenreIsMale);
            orbitCamera = cam?.SceneObject.Get<PlayerOrbitCamera>() ?? cam?.SceneObject.Add<PlayerOrbitCamera>();
            name_text?.SetActive(false);
            // The copies elsewhere stay hidden until a pose arrives, and a player spawned standing on the ground
            // (back in a room after a host change) may not move for a long while: its first pose goes at once.
            CP_PA_W_NetworkDataSender.SendPosAndRotRegular = true;
            instance = this;
        }
        else
        {
            cameraOfPlayerObj?.SetActive(false);
            rigidbodyMy?.Remove();
            rigidbodyMy = null;
            Get<CapsuleCollider>()?.Remove();
            HideUntilFirstPose();
        }
        transformMy = Transform;
    }

    protected override void OnDestroyed()
    {
        if (CP_PA_W_ExampleGUI.Instance is { } screen) screen.EventButtonHolding_FlyFront -= FlyFrontHold;
    }

    protected override void OnFrame()
    {
        if (!IsLocal)
        {
            if (!poseReceived)
            {
                HideUntilFirstPose();
                return;
            }
            transformLerp.LerpProcessing(transformMy ?? Transform);
            return;
        }
        CP_PA_W_NetworkDataSender.MarkPoseIfChanged(Transform);
        if (!CanControl) return;
        if (Gyro.getInstance().IsTurnedOn()) GyroSteering();
        else TouchSteering();
    }

    protected override void OnPhysicsStep()
    {
        // Asked once: a remote copy's step is only the wing size it may have been sent.
        var local = IsLocal;
        if (local && rigidbodyMy is { IsRemoved: false } body) KeepOnGround(body);
        walked = false;
        if (needChangeWindSize && windManager is not null)
        {
            windManager.SetWingsSize(cashedWindSize);
            needChangeWindSize = false;
        }
        if (local && !nameWasSend && EnterNameBase.Instance().NameWasEntered)
        {
            nameWasSend = true;
            SendRpc("SetName", GlobalLevelVars.Name, () => SetName(GlobalLevelVars.Name));
        }
    }

    public void InitWingSize()
    {
        if (windManager is null) return;
        var size = windManager.LoadWingsSize();
        // LoadWingsSize has applied it here already; the other copies learn it from the call.
        if (View is { } view) view.RpcAllBuffered("InitWingsSize", size);
    }

    /// <summary>The local player's answer to the held "FF" button, once per frame while it is held.</summary>
    public void FlyFrontHold()
    {
        if (!CanControl || !CanMove || !IsLocal) return;
        WalkForward();
    }

    /// <summary>Walks <paramref name="amount"/> of a frame's step forward (negative: back); forward stops at too steep a hill.</summary>
    public void Walk(float amount)
    {
        if (amount == 0f || (amount > 0f && !CheckHillByRay())) return;
        Transform.Position += Transform.Forward * (amount * moveSpeed * GameClock.Delta);
        walked = true;
    }

    /// <summary>True unless the ground one unit ahead of the feet is "Terrain" steeper than 50 degrees.</summary>
    public bool CheckHillByRay()
    {
        if (playerFootGround is null) return true;
        var from = playerFootGround.getPosition();
        if (!Physics.Linecast(from, from + playerFootGround.getForward(), out var hit, SceneObject))
        {
            rayHit = null;
            return true;
        }
        rayHit = hit;
        if (hit.SceneObject.Name != TerrainName) return true;
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(hit.Normal), Vector3.UnitY), -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        // Normals of a 50-degree face come out a hair over 50 in single precision.
        return angle <= MaxWalkableSlope + 1e-3f;
    }

    /// <summary>Tilts the camera about the head: a positive input (a slide up) looks up, within the camera's limits.</summary>
    public void RotateCameraVerticly(float input)
    {
        if (orbitCamera is not { } orbit) return;
        orbit.AddPitch(-input);
        rotatedSumm = PlayerOrbitCamera.StartPitch - orbit.Pitch;
    }

    /// <summary>Called by the dispatcher when a pose has been unpacked for this copy.</summary>
    public void ReceivePose(Vector3 position, Vector3 eulers)
    {
        transformLerp.VTNextPos = position;
        transformLerp.VTNextkRot = eulers;
        if (poseReceived) return;
        // The first pose places the copy at once: it must not glide in from the spawn point.
        poseReceived = true;
        Transform.SetPositionAndRotation(position, Euler.ToQuaternion(eulers));
        foreach (var r in hiddenRenderers)
        {
            if (!r.IsRemoved) r.Enabled = true;
        }
        hiddenRenderers.Clear();
    }

    public void ApplyGenre_RPC(bool isMale)
    {
        genreApplyMale?.Apply(isMale);
        genreApplyfemale?.Apply(isMale);
    }

    public void SetName(string name)
    {
        if (name_text?.Get<TextMesh3D>() is { } text) text.Text = name;
    }

    public void InitWingsSize(float size)
    {
        if (windManager is not null) windManager.SetWingsSize(size);
        else
        {
            cashedWindSize = size;
            needChangeWindSize = true;
        }
    }

    public void ChangeWingsSize(float size) => windManager?.SetWingsSize(size);

    private PlexonViewComponent? View => Get<PlexonViewComponent>();

    private void SendRpc(string method, string value, Action runHere)
    {
        if (View is { } view) view.RpcAllBuffered(method, value);
        else runHere();
    }

    private void TouchSteering()
    {
        var half = Display.Width / 2;
        var touches = Controls.Touches;
        // Indexed: a foreach over the interface would allocate every frame.
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Position.X > half)
            {
                Transform.Rotate(0f, IndependentSlide.X_SpeedDependent(touch) * Sensitivity_CameraSlideRotation, 0f);
                RotateCameraVerticly(IndependentSlide.Y_SpeedDependent(touch) * Sensitivity_CameraSlideRotation);
            }
            else
            {
                WalkForward();
            }
        }
    }

    private void GyroSteering()
    {
        var gyro = Gyro.getInstance().GetEulersGlobal();
        Transform.EulerAngles = new Vector3(0f, gyro.Y, 0f);
        // The gyro's 350 degrees are 10 degrees up.
        orbitCamera?.SetPitch(Euler.Wrap(gyro.X + 180f) - 180f);
        var half = Display.Width / 2;
        var touches = Controls.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Position.X <= half) WalkForward();
        }
    }

    private void WalkForward() => Walk(1f);

    /// <summary>
    /// Holds a player standing on walkable ground still, with gravity off, at the height where its capsule touches
    /// the ground; a player walking is carried up or down to the ground ahead. Open wings, a rise, a fall past the
    /// reach of the ground or too steep a face leave the body to the physics.
    /// </summary>
    private void KeepOnGround(RigidBody body)
    {
        var wingsOpen = windManager is { IsActive: true };
        var p = Transform.Position;
        if (wingsOpen || body.MotionType != MotionType.Dynamic || body.Velocity.Y > RisingSpeed || !GroundUnder(p, out _, out var standY))
        {
            if (Grounded && !wingsOpen && body.MotionType == MotionType.Dynamic) body.UseGravity = true;
            Grounded = false;
            return;
        }
        Grounded = true;
        if (body.UseGravity) body.UseGravity = false;
        if (body.Velocity != Vector3.Zero) body.Velocity = Vector3.Zero;
        // A standing player is left exactly where it is; only a step (or a landing) is put on the ground.
        if (walked || MathF.Abs(p.Y - standY) > 0.005f) Transform.Position = new Vector3(p.X, standY, p.Z);
    }

    /// <summary>Walkable ground under the feet within reach, and the height the feet stand at on it.</summary>
    private bool GroundUnder(Vector3 feet, out RayHit hit, out float standY)
    {
        standY = feet.Y;
        var capsule = Get<CapsuleCollider>();
        var radius = capsule?.Radius ?? 0f;
        var bottom = capsule is null ? 0f : capsule.Center.Y - capsule.Height / 2f;
        var from = feet + new Vector3(0f, bottom + GroundReach, 0f);
        if (!Physics.Raycast(from, -Vector3.UnitY, out hit, GroundReach + GroundSnap, SceneObject)) return false;
        var up = Math.Clamp(hit.Normal.Y, 0f, 1f);
        if (up < MathF.Cos(MaxWalkableSlope * MathF.PI / 180f)) return false;
        // The round end touches a slope beside the point under its centre, a little above it.
        standY = hit.Point.Y - bottom + radius * (1f / up - 1f);
        return true;
    }

    private void HideUntilFirstPose()
    {
        scratchRenderers.Clear();
        SceneObject.GetAllInChildren(scratchRenderers, includeInactive: true);
        foreach (var r in scratchRenderers)
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            hiddenRenderers.Add(r);
        }
    }
}
