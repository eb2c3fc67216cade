namespace Game.Scenes;

using Engine.Audio;
using Engine.Physics;
using Game.Explorer;
using Game.Screens;

/// <summary>
/// The player of the story floors and the sky path: a capsule named and tagged "Player", the plates'
/// triggers and the platforms' contacts know it by that, with its eye camera "Camera", the first-person
/// walker of the labyrinths and the older scenes' Escape menu, whose "&lt;&lt;" leads back to the level map.
/// </summary>
public static class StoryPlayerBody
{
    public const string Name = "Player";
    public const string CameraName = "Camera";
    public const string ScreenName = "StoryScreen";
    public const float EyeHeight = 0.65f;

    /// <param name="dragToLook">The mouse stays free and turns the view only while dragged: the legend is pointed at.</param>
    public static SceneObject Build(Vector3 position, float yaw, Color sky, bool dragToLook = false)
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

        AttachWalker(player, eye, dragToLook);
        return player;
    }

    private static void AttachWalker(SceneObject player, SceneObject eye, bool dragToLook)
    {
        var steps = new SceneObject("FootSteps");
        steps.Transform.SetParent(player.Transform, keepWorldPose: false);
        steps.Add<AudioSource>(a =>
        {
            a.Clip = SoundGenerator.Footstep(seed: 8);
            a.Volume = 0.5f;
        });
        var foot = steps.Add<FoolSteps>();
        var walker = player.Add<CaracterMove>(m =>
        {
            m.mainCamera = eye;
            m.footSteps = foot;
        });
        var menu = new SceneObject(ScreenName).Add<DROPABLE_MainMenu>();
        player.Add<StoryWalkOwner>(o =>
        {
            o.walker = walker;
            o.menu = menu;
            o.dragToLook = dragToLook;
        });
    }
}
