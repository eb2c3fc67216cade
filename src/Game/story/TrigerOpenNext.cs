namespace Game.Story;

using Engine.Physics;

/// <summary>
/// The trigger near a floor plate's far end: the player walking into it makes the next plate there,
/// turned 30° one way or the other, and four seconds later the plate behind goes (the scene's first
/// plate instead stays and works again).
/// </summary>
public sealed class TrigerOpenNext : Component
{
    public const string PlayerTag = "Player";
    public const string FirstPlateName = "plane_prefab";
    public const string NewPlateName = "Plane";
    public const float TurnDegrees = 30f;
    public const float SecondsBeforeDestroy = 4f;

    public bool instantiateNewPlane = true;
    public bool destroyImadietly;
    public Template? prefab;
    public float timeBeforeDestroyActivated;
    public bool destroy;
    public bool wasCreatedPrefab;

    public bool InstantiateNewPlane
    {
        set => instantiateNewPlane = value;
    }

    public bool DestroyImadietly
    {
        set => destroyImadietly = value;
    }

    /// <summary>The plate this trigger belongs to: its parent.</summary>
    public SceneObject? Plate => Transform.Parent?.SceneObject;

    public bool IsOnFirstPlate => Plate?.Name == FirstPlateName;

    /// <summary>The turn of the next plate: the path zigzags as the story advances; −1 counts as odd.</summary>
    public static float TurnFor(int storyIndex) => storyIndex % 2 != 0 ? TurnDegrees : -TurnDegrees;

    protected override void OnTriggerEntered(Collider other)
    {
        if (wasCreatedPrefab || !instantiateNewPlane) return;
        if (other.SceneObject.Tag == PlayerTag) CreateNext(other.SceneObject);
        // Whatever entered first uses the trigger up; only the player gets a plate for it.
        wasCreatedPrefab = true;
    }

    private void CreateNext(SceneObject player)
    {
        Log.Info("other.gameObject.tag == Player  " + player.Name);
        if (prefab is null)
        {
            Log.Error("class TrigerOpenNext - function OnTriggerEnter: prefab is not set");
            return;
        }
        var plate = Plate;
        var copy = prefab.Instantiate(Transform.Position, Quaternion.Identity);
        var angles = plate?.Transform.EulerAngles ?? Vector3.Zero;
        copy.Transform.EulerAngles = new Vector3(angles.X, angles.Y + TurnFor(Story.nextSroryIndex), angles.Z);
        copy.Name = NewPlateName;
        copy.Transform.SetParent(plate?.Transform.Parent, keepWorldPose: true);
        timeBeforeDestroyActivated = GameClock.Now;
        destroy = true;
    }

    protected override void OnFrame()
    {
        if (destroyImadietly) Plate?.Destroy();
        if (destroy && GameClock.Now - timeBeforeDestroyActivated > SecondsBeforeDestroy)
        {
            if (!IsOnFirstPlate)
            {
                Plate?.Destroy();
            }
            else
            {
                destroy = false;
                wasCreatedPrefab = false;
            }
        }
    }
}
