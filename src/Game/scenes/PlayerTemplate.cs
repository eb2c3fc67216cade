namespace Game.Scenes;

using Engine.Physics;
using Game.World;
using Game.World.Characters;

/// <summary>
/// The networked player object spawned at "PlexonForAndroid/plexonPlayer": body, camera, foot point,
/// name label and both gender variants (only the chosen one stays active once applied).
/// </summary>
public static class PlayerTemplate
{
    public const string Path = "PlexonForAndroid/plexonPlayer";
    public const string RemoteTag = "remotePlayer";
    public const string LabelTag = "otherPlayers";
    public const string CameraName = "Camera";
    public const string FootName = "Foot";
    public const string LabelName = "Name";
    /// <summary>The most of the view's width and height a name over a head covers.</summary>
    public const float NameLabelWidthShare = 0.3f, NameLabelHeightShare = 0.06f;

    /// <summary>Capsule of the body: the figure stands on the root's origin, about 1.8 units tall.</summary>
    public const float BodyHeight = 1.8f;
    public const float BodyRadius = 0.35f;

    public static void Register(AssetLibrary assets) => assets.Register(new Template(Path, Build));

    public static SceneObject Build()
    {
        var root = new SceneObject("plexonPlayer") { Tag = RemoteTag };
        root.Add<RigidBody>(b =>
        {
            b.Mass = 1f;
            b.FreezeRotation = true;
            b.CanSleep = false;
        });
        root.Add<CapsuleCollider>(c =>
        {
            c.Height = BodyHeight;
            c.Radius = BodyRadius;
            c.Center = new Vector3(0, BodyHeight / 2f, 0);
        });

        // A player out of view costs no drawing work: its figure, wings and name fit in this sphere.
        root.Add<ViewGroup>(g => g.Radius = 4f);

        var camera = Child(root, CameraName, new Vector3(0, 3.2f, -5.5f));
        camera.Transform.LocalEulerAngles = new Vector3(18f, 0, 0);
        camera.Add<Camera>(c =>
        {
            c.FieldOfView = 60f;
            // Drawn over the world scene's overview camera.
            c.Depth = 1f;
        });

        Child(root, FootName, new Vector3(0, 0.05f, 0)).Add<PlayerFootGround>();

        var label = Child(root, LabelName, new Vector3(0, BodyHeight + 0.45f, 0));
        label.Tag = LabelTag;
        label.Add<TextMesh3D>(t =>
        {
            t.Height = 0.3f;
            t.Color = Color.White;
            // A long name close by is drawn smaller rather than over the view.
            t.MaxWidthShare = NameLabelWidthShare;
            t.MaxHeightShare = NameLabelHeightShare;
        });

        var male = CharacterFigures.Build(root.Transform, isMale: true);
        var female = CharacterFigures.Build(root.Transform, isMale: false);
        AddController(root, male.Get<CP_PA_W_GenreApply>()!, female.Get<CP_PA_W_GenreApply>()!, label);
        return root;
    }

    /// <summary>
    /// The controller takes the two variants' appliers as genreApplyMale and genreApplyfemale; each
    /// applier then gets the controller as its playerControll.
    /// </summary>
    private static void AddController(SceneObject root, CP_PA_W_GenreApply male, CP_PA_W_GenreApply female, SceneObject label)
    {
        var controller = root.Add<CP_PA_W_PlayerControll>(c =>
        {
            c.genreApplyMale = male;
            c.genreApplyfemale = female;
            c.name_text = label;
            c.playerFootGround = root.GetInChildren<PlayerFootGround>(includeInactive: true);
        });
        root.Add<CP_PA_W_NetworkDataSender>();
        male.playerControll ??= controller;
        female.playerControll ??= controller;
    }

    private static SceneObject Child(SceneObject root, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
