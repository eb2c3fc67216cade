/*
 * Builds the objects that the physics tests share. The methods create scene objects, so tests call
 * them inside the callback passed to Start.
 */
namespace Engine.Tests.Physics;

using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Tests.Support;

/// <summary>Small physics scenes: ground, bodies, triggers, slopes; one physics step per frame unless asked.</summary>
internal static class PhysicsRig
{
    /// <summary>
    /// Fifty frames of this length make one second, which the tests rely on when they count frames.
    /// </summary>
    public const float Step = 0.02f;

    public static HeadlessHost Start(Action build, float frameDuration = Step) => TestHost.Start(build, frameDuration);

    /// <summary>A static 20 × 1 × 20 box whose top is at <paramref name="top"/>.</summary>
    public static SceneObject Ground(float top = 0f, string name = "Ground")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.Add<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
        return o;
    }

    /// <summary>A dynamic capsule 1 wide and 2 tall, standing upright.</summary>
    public static SceneObject Capsule(Vector3 position, Action<RigidBody>? setup = null, string name = "Capsule")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // Rotation is frozen before setup runs, so a test can undo it there; setup also sets mass,
        // gravity and starting velocity.
        o.Add<RigidBody>(rb =>
        {
            rb.FreezeRotation = true;
            setup?.Invoke(rb);
        });
        o.Add<CapsuleCollider>();
        return o;
    }

    public static SceneObject Trigger(Vector3 position, Vector3 size, string name = "Zone")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add<BoxCollider>(b =>
        {
            b.Size = size;
            b.IsTrigger = true;
        });
        return o;
    }

    /// <summary>
    /// Gives degrees from 0 to 180. The clamp matters because rounding can push the dot product
    /// just past 1, where Acos returns NaN. A zero normal has no direction and gives NaN as well.
    /// </summary>
    public static float AngleToUp(Vector3 normal) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(normal), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}
