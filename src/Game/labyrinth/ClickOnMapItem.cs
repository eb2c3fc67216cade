namespace Game.Labyrinth;

using Engine.Physics;
using Game.App;

/// <summary>
/// One labyrinth on the level map, named as its stored key: covered and unclickable while locked, clicked to
/// play it once open. Coming back from its finish opens the labyrinths that follow it on the road, with a
/// blinking reveal, and moves the map camera to them.
/// </summary>
public sealed class ClickOnMapItem : Component
{
    public enum ActivationStateEN
    {
        INIT_SCRIPT = 0,
        ACTIVATION_EFFECT_PROCESSING = 1,
        ACTIVATION_EFFECT_FINISHED = 2,
        NULL = 3,
    }

    public const string KeyPrefix = "ClickOnMapItem_";
    public const float BlinkInterval = 0.1f;
    /// <summary>
    /// The reveal ends once the counter passes this, so the cover is toggled 31 times, each more
    /// than 0.1 seconds after the last: a little over 3 seconds.
    /// </summary>
    public const int Blinks = 30;
    public const float BottomDeadZone = 55f;

    public static bool ActivateLabyrintesNextOnRoad;
    public static string clickedLabyinthName = "";

    public string levelToLoadName = "";
    public bool forceActivale;
    public List<ClickOnMapItem> activateOnRoadNext = new();
    public SceneObject? blackBox;
    public Collider? colliderMy;
    public Vector3 linkKameraOffset = new(0, 0, -30f);
    public ActivationStateEN activationStateEN = ActivationStateEN.INIT_SCRIPT;
    public int counterOfActivationPrecessing;
    public float timerActivationPrecessing_lastTime;

    public static void ResetForNewRun()
    {
        ActivateLabyrintesNextOnRoad = false;
        clickedLabyinthName = "";
    }

    public static bool IsOpenStored(string name) => StoredSettings.GetInt(KeyPrefix + name) == 1;

    protected override void OnFrame()
    {
        switch (activationStateEN)
        {
            case ActivationStateEN.INIT_SCRIPT:
                // Locking first brings cover and collider to a known state, whatever the scene set
                // them to, before the stored key may open them.
                Lock();
                if (forceActivale || IsOpenStored(SceneObject.Name)) Open();
                if (SceneObject.Name == clickedLabyinthName && ActivateLabyrintesNextOnRoad)
                {
                    // Name and flag are used up together, so one finish unlocks the road once and
                    // not at every later visit to the map.
                    clickedLabyinthName = "";
                    ActivateLabyrintesNextOnRoad = false;
                    UnlockNextOnRoad();
                }
                activationStateEN = ActivationStateEN.NULL;
                break;
            case ActivationStateEN.ACTIVATION_EFFECT_PROCESSING:
                if (GameClock.Now - timerActivationPrecessing_lastTime <= BlinkInterval) break;
                if (blackBox is not null) blackBox.SetActive(!blackBox.ActiveInHierarchy);
                counterOfActivationPrecessing++;
                timerActivationPrecessing_lastTime = GameClock.Now;
                if (counterOfActivationPrecessing > Blinks) activationStateEN = ActivationStateEN.ACTIVATION_EFFECT_FINISHED;
                break;
            case ActivationStateEN.ACTIVATION_EFFECT_FINISHED:
                // Sets cover and collider outright, because the blinking only toggles the cover
                // and never enables the collider.
                Open();
                activationStateEN = ActivationStateEN.NULL;
                break;
        }
    }

    private void UnlockNextOnRoad()
    {
        foreach (var next in activateOnRoadNext)
        {
            if (next is null || IsOpenStored(next.SceneObject.Name)) continue;
            ActivateLabyrintesNextOnRoad = false;
            next.activationStateEN = ActivationStateEN.ACTIVATION_EFFECT_PROCESSING;
            next.timerActivationPrecessing_lastTime = GameClock.Now;
            // Stored as the reveal starts, so leaving the map halfway keeps it open.
            StoredSettings.SetInt(KeyPrefix + next.SceneObject.Name, 1);
            // A framed map already holds every labyrinth: it frames itself again, for the opened one among the rest.
            if (MapCamera.Instance is { } map) map.Refit();
            else if (SaveCameraPosition.Instance is { } camera)
            {
                var at = next.Transform.Position;
                var y = Camera.Main?.Transform.Position.Y ?? camera.Transform.Position.Y;
                camera.PositionMy = new Vector3(at.X + next.linkKameraOffset.X, y + next.linkKameraOffset.Y, at.Z + next.linkKameraOffset.Z);
            }
        }
    }

    private void Lock() => SetOpen(false);

    private void Open() => SetOpen(true);

    private void SetOpen(bool open)
    {
        // Both references are needed: with either missing, neither is changed.
        if (blackBox is null || colliderMy is null)
        {
            Log.Error("blackBox == null || collider == null");
            return;
        }
        blackBox.SetActive(!open);
        colliderMy.Enabled = open;
    }

    protected override void OnClicked()
    {
        if (!IsMapClick()) return;
        clickedLabyinthName = SceneObject.Name;
        SaveCameraPosition.Instance?.SavePosition();
        SceneLoader.LoadScene(levelToLoadName);
    }

    /// <summary>
    /// Whether the click that has just come up is one on the map: not on the panning strip (nor in the bottom
    /// <see cref="BottomDeadZone"/> pixels), and not the end of a drag that panned it.
    /// </summary>
    public static bool IsMapClick()
    {
        var at = Controls.TouchCount > 0 ? Controls.GetTouch(0).Position : Controls.MousePosition;
        var deadZone = Math.Max(BottomDeadZone, CameraControll.getI()?.StripHeight ?? 0);
        if (at.Y <= deadZone) return false;
        return MapCamera.Instance?.WasDrag(at) != true;
    }
}
