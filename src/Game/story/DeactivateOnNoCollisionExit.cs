namespace Game.Story;

using Engine.Physics;

/// <summary>A sky-path platform that hides itself once the player steps off it.</summary>
public sealed class DeactivateOnNoCollisionExit : Component
{
    public const string PlayerName = "Player";

    protected override void OnCollisionEnded(Collider other)
    {
        if (other.SceneObject.Name == PlayerName) SceneObject.SetActive(false);
    }
}
