namespace Game.World;

/// <summary>The player's foot point, from which the slope ahead is checked.</summary>
public sealed class PlayerFootGround : Component
{
    private Transform? transformMy;

    protected override void OnStarted() => transformMy = Transform;

    public Vector3 getPosition() => (transformMy ?? Transform).Position;

    public Vector3 getForward() => (transformMy ?? Transform).Forward;
}
