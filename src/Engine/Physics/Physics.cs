namespace Engine.Physics;

using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>Casts and settings of the running game's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    private static PhysicsWorld World => EngineRuntime.Current.Physics;

    /// <summary>Metres per second squared; (0, −9.81, 0) to begin with.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        SceneObject? ignore = null, bool includeTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, ignore, includeTriggers);

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, SceneObject? ignore = null,
        bool includeTriggers = false) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, ignore, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.Linecast"/>
    public static bool Linecast(Vector3 from, Vector3 to, out RayHit hit, SceneObject? ignore = null, bool includeTriggers = false) =>
        World.Linecast(from, to, out hit, ignore, includeTriggers);

    public static bool Linecast(Vector3 from, Vector3 to, SceneObject? ignore = null) => World.Linecast(from, to, out _, ignore);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>
    /// The ray from the camera through a screen point (pixels from the bottom left, as
    /// <see cref="Input.Controls.MousePosition"/> and touches give them), starting on the near plane.
    /// </summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screenPoint)
    {
        var host = EngineRuntime.Current.Host;
        var ndc = new Vector2(
            host.ScreenWidth > 0 ? 2f * screenPoint.X / host.ScreenWidth - 1f : 0f,
            host.ScreenHeight > 0 ? 2f * screenPoint.Y / host.ScreenHeight - 1f : 0f);
        // The projection is for column vectors; its transpose works with System.Numerics' row vectors.
        if (!Matrix4x4.Invert(Matrix4x4.Transpose(camera.ProjectionMatrix), out var unproject))
        {
            return new Ray(camera.Transform.Position, camera.Transform.Forward);
        }
        var near = ViewPoint(new Vector4(ndc, -1f, 1f), unproject);
        var far = ViewPoint(new Vector4(ndc, 1f, 1f), unproject);
        var t = camera.Transform;
        var rotation = t.Rotation;
        var origin = t.Position + Vector3.Transform(near, rotation);
        var direction = Vector3.Normalize(Vector3.Transform(far - near, rotation));
        return new Ray(origin, direction);
    }

    /// <summary>A clip-space point back in the camera's own frame: OpenGL's view looks down −z, ours down +z.</summary>
    private static Vector3 ViewPoint(Vector4 clip, in Matrix4x4 unproject)
    {
        var v = Vector4.Transform(clip, unproject);
        return new Vector3(v.X / v.W, v.Y / v.W, -v.Z / v.W);
    }
}
