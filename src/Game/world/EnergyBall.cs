namespace Game.World;

using Engine.Physics;

/// <summary>
/// A collectable energy block: the local player ("Player") takes it by entering its trigger, which
/// grows the wings; it comes back <see cref="resetTime"/> seconds later. Each client has its own blocks.
/// </summary>
public sealed class EnergyBall : Component
{
    public const string TakerName = "Player";

    public int resetTime = 60;
    public bool isActive = true;
    public float deactivateTime;

    public Transform? transformMy;

    /// <summary>A <see cref="Renderer"/> or <see cref="ShapeRenderer"/> on the block or its children.</summary>
    public Component? rendererMy;

    public Collider? colliderMy;

    protected override void OnStarted()
    {
        transformMy = Transform;
        rendererMy = (Component?)SceneObject.GetInChildren<Renderer>() ?? SceneObject.GetInChildren<ShapeRenderer>();
        colliderMy = Get<Collider>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Two colliders of the player may enter in one step; the block is taken once.
        if (!isActive || other.SceneObject.Name != TakerName) return;
        Deactivate();
        WingsManager.Instance?.IncreaseSizeAndAllOther();
    }

    protected override void OnPhysicsStep()
    {
        if (!isActive && GameClock.Now - deactivateTime > resetTime) Activate();
    }

    public void Activate()
    {
        isActive = true;
        SetParts(true);
    }

    public void Deactivate()
    {
        deactivateTime = GameClock.Now;
        isActive = false;
        SetParts(false);
    }

    private void SetParts(bool on)
    {
        if (colliderMy is not null) colliderMy.Enabled = on;
        if (rendererMy is not null) rendererMy.Enabled = on;
    }
}
