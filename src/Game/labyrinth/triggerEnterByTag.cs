namespace Game.Labyrinth;

using Engine.Physics;
using Game.Explorer;

/// <summary>The finish trigger: the body with the right tag ends the run and stops the walker.</summary>
public sealed class triggerEnterByTag : Component
{
    public bool renderInGame;
    public string tagName = "player";
    public GameManu? gameManu;
    public CaracterMove? caracterMove;

    protected override void OnStarted()
    {
        if (Get<Renderer>() is { } renderer) renderer.Enabled = renderInGame;
        if (Get<ShapeRenderer>() is { } shape) shape.Enabled = renderInGame;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != tagName) return;
        gameManu?.SetFotOut();
        caracterMove?.disactivateMove();
    }
}
