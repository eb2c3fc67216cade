namespace Game.Story;

using Engine.Physics;

/// <summary>A sky-path platform's trigger: shows or hides its platform at start, and shows the next platform when the player steps in.</summary>
public sealed class TrigerOpenNext_sky_path : Component
{
    public const string PlayerTag = "Player";

    public SceneObject? nextGoToActivate;
    public bool activeOnStart;

    protected override void OnStarted() => Transform.Parent?.SceneObject.SetActive(activeOnStart);

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag && nextGoToActivate is not null) nextGoToActivate.SetActive(true);
    }
}
