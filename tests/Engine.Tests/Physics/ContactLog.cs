/*
 * Serves the physics tests as a recorder: tests usually hand one list to several objects, so the
 * order of callbacks across them can be compared.
 */
namespace Engine.Tests.Physics;

using Engine.Core;
using Engine.Physics;

/// <summary>Writes the contact and click callbacks its object gets as "object:event:other" lines.</summary>
public sealed class ContactLog : Component
{
    public List<string> Lines { get; set; } = new();

    public Action<Collider>? WhenEntered { get; set; }

    protected internal override void OnTriggerEntered(Collider other)
    {
        Lines.Add($"{SceneObject.Name}:enter:{other.SceneObject.Name}");
        // Runs after the line is written, so a callback that destroys the object cannot lose the
        // entry.
        WhenEntered?.Invoke(other);
    }

    protected internal override void OnTriggerExited(Collider other) => Lines.Add($"{SceneObject.Name}:exit:{other.SceneObject.Name}");

    protected internal override void OnCollisionEnded(Collider other) => Lines.Add($"{SceneObject.Name}:ended:{other.SceneObject.Name}");

    protected internal override void OnClicked() => Lines.Add($"{SceneObject.Name}:click");
}
