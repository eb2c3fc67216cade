namespace Game.Scenes;

using Engine.Physics;

/// <summary>
/// The player of the story floors and the sky path: a capsule named and tagged "Player", the plates'
/// triggers and the platforms' contacts know it by that, with its eye camera "Camera".
/// </summary>
public static class StoryPlayerBody
{
    public const string Name = "Player";
    public const string CameraName = "Camera";
    public const float EyeHeight = 0.65f;

    public static SceneObject Build(Vector3 position, float yaw, Color sky)
    {
        var player = new SceneObject(Name) { Tag = Name };
        player.Transform.Position = position;
        player.Transform.EulerAngles = new Vector3(0, yaw, 0);
        player.Add<RigidBody>(b =>
        {
            b.FreezeRotation = true;
            b.CanSleep = false;
        });
        player.Add<CapsuleCollider>();

        var eye = new SceneObject(CameraName) { Tag = "MainCamera" };
        eye.Transform.SetParent(player.Transform, keepWorldPose: false);
        eye.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        eye.Transform.LocalEulerAngles = new Vector3(20f, 0, 0);
        eye.Add<Camera>(c =>
        {
            c.Background = sky;
            c.FieldOfView = 65f;
        });

        AttachWalker(player);
        return player;
    }

    // ---- WALKER: the first-person walker (CaracterMove) goes here, in place of the stand-in. ----
    private static void AttachWalker(SceneObject player) => player.Add<StoryWalkerStandIn>();
}
