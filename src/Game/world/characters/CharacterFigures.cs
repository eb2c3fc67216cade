namespace Game.World.Characters;

using Engine.Animation;

/// <summary>
/// The two player characters, built from shaped primitives: a broad-shouldered man with short hair
/// in a blue tunic, and a slimmer woman with long hair in a rose dress. Each variant carries feathered
/// wings on its back, its animator with the five gesture parameters, the pose animation, its wings
/// manager (disabled until its gender is applied) and its <see cref="CP_PA_W_GenreApply"/>.
/// The figure stands on its origin facing +z, about 1.8 units tall.
/// </summary>
public static class CharacterFigures
{
    public const string MaleName = "Male";
    public const string FemaleName = "Female";

    /// <summary>Rest yaw of the left wing, inside its beat range of 320 to 359 degrees.</summary>
    public const float WingLeftRestYaw = 335f;

    /// <summary>Rest yaw of the right wing, inside its beat range of 180 to 219 degrees.</summary>
    public const float WingRightRestYaw = 205f;

    private static readonly Color Skin = new(0.95f, 0.78f, 0.64f);

    /// <summary>
    /// Builds one gender variant under <paramref name="parent"/> and returns its root. On a player
    /// object the parent's <see cref="CP_PA_W_PlayerAnimatorControler"/> is used, or added when it has none.
    /// </summary>
    public static SceneObject Build(Transform? parent, bool isMale)
    {
        var look = isMale ? Look.ForMale : Look.ForFemale;
        var root = new SceneObject(isMale ? MaleName : FemaleName);
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);

        // The torso sits exactly on the hips but is a joint of its own: leaning it carries head,
        // arms and wings along while the legs, children of the hips, stay put. Turning the hips
        // moves the whole body, which is how the sleeping pose lays the figure down.
        var hips = Pivot("Hips", root.Transform, new Vector3(0, look.HipHeight, 0));
        var torso = Pivot("Torso", hips, Vector3.Zero);
        BuildTorso(torso, look, isMale);
        BuildHead(torso, look, isMale);
        for (var side = -1; side <= 1; side += 2)
        {
            BuildArm(torso, look, side);
            BuildLeg(hips, look, side, isMale);
        }
        // The wings have to exist before the components are added, because the wings manager
        // receives both of them below.
        var (left, right) = BuildWings(torso, look);

        var animator = root.Add<Animator>(a =>
        {
            // The parameter names come from the controller class, while CharacterPoseAnimation
            // reads its weights by literal names such as "move" and "claping"; the two lists must
            // stay in step.
            foreach (var p in CP_PA_W_PlayerAnimatorControler.Parameters) a.AddBool(p);
        });
        root.Add<CharacterPoseAnimation>(p => p.Animator = animator);
        var wings = root.Add<WingsManager>(w =>
        {
            w.wingLeft = left;
            w.wingRight = right;
        });
        // Only the variant whose gender is applied flies.
        wings.Enabled = false;

        // Without a parent the controller stays null. When both variants are built under one
        // parent, the second call finds the controller the first one used or added, so the two
        // figures share it.
        var controller = parent is null
            ? null
            : parent.SceneObject.Get<CP_PA_W_PlayerAnimatorControler>() ?? parent.SceneObject.Add<CP_PA_W_PlayerAnimatorControler>();
        // The gender target is looked up once, here, and not added when missing: it must already
        // be on the parent when Build runs, or playerControll is left null.
        root.Add<CP_PA_W_GenreApply>(g =>
        {
            g.isMashMale = isMale;
            g.animatorThis = animator;
            g.wingsManagerThis = wings;
            g.playerAnimatorController = controller;
            g.playerControll = parent?.SceneObject.Get<IGenreTarget>();
        });
        return root;
    }

    private static void BuildTorso(Transform torso, Look look, bool isMale)
    {
        if (isMale)
        {
            Part("Chest", ShapeKind.Box, look.Cloth, torso, new Vector3(0, 0.33f, 0), new Vector3(0.5f, 0.5f, 0.27f));
            Part("Belly", ShapeKind.Box, look.Cloth2, torso, new Vector3(0, 0.05f, 0), new Vector3(0.4f, 0.16f, 0.24f));
            Part("Belt", ShapeKind.Box, look.Trim, torso, new Vector3(0, -0.04f, 0), new Vector3(0.42f, 0.06f, 0.26f));
            for (var side = -1; side <= 1; side += 2)
            {
                Part("Shoulder", ShapeKind.Sphere, look.Cloth, torso, new Vector3(side * 0.27f, 0.53f, 0), new Vector3(0.2f, 0.17f, 0.22f));
            }
        }
        else
        {
            Part("Chest", ShapeKind.Capsule, look.Cloth, torso, new Vector3(0, 0.34f, 0), new Vector3(0.34f, 0.2f, 0.22f));
            Part("Waist", ShapeKind.Cylinder, look.Cloth, torso, new Vector3(0, 0.12f, 0), new Vector3(0.26f, 0.08f, 0.19f));
            Part("Sash", ShapeKind.Cylinder, look.Trim, torso, new Vector3(0, 0.05f, 0), new Vector3(0.29f, 0.025f, 0.21f));
            // The dress flares from the waist to the knees in three widening tiers.
            for (var i = 0; i < 3; i++)
            {
                // Tiers 0, 1 and 2 get widths 0.36, 0.46 and 0.56 at heights -0.02, -0.16 and
                // -0.30 below the torso joint, with the middle one in the second cloth colour.
                // They belong to the torso, so the dress does not follow the swinging legs.
                var width = 0.36f + 0.1f * i;
                Part("Skirt", ShapeKind.Cylinder, i % 2 == 0 ? look.Cloth : look.Cloth2, torso,
                    new Vector3(0, -0.02f - 0.14f * i, 0), new Vector3(width, 0.075f, width * 0.85f));
            }
        }
        Part("Neck", ShapeKind.Cylinder, Skin, torso, new Vector3(0, 0.6f, 0), new Vector3(0.11f, 0.05f, 0.11f));
    }

    private static void BuildHead(Transform torso, Look look, bool isMale)
    {
        var head = Pivot("Head", torso, new Vector3(0, 0.64f, 0));
        Part("Face", ShapeKind.Sphere, Skin, head, new Vector3(0, 0.13f, 0), new Vector3(0.25f, 0.29f, 0.26f));
        for (var side = -1; side <= 1; side += 2)
        {
            Part("Eye", ShapeKind.Sphere, new Color(0.12f, 0.12f, 0.16f), head, new Vector3(side * 0.055f, 0.16f, 0.115f), new Vector3(0.035f, 0.04f, 0.02f));
        }
        Part("Nose", ShapeKind.Sphere, Skin, head, new Vector3(0, 0.11f, 0.13f), new Vector3(0.04f, 0.05f, 0.04f));
        if (isMale)
        {
            // Short cropped hair and a trimmed beard.
            Part("Hair", ShapeKind.Sphere, look.Hair, head, new Vector3(0, 0.2f, -0.015f), new Vector3(0.27f, 0.2f, 0.27f));
            Part("Beard", ShapeKind.Sphere, look.Hair, head, new Vector3(0, 0.03f, 0.07f), new Vector3(0.2f, 0.1f, 0.14f));
        }
        else
        {
            // Long hair falling down the back, and a ponytail.
            Part("Hair", ShapeKind.Sphere, look.Hair, head, new Vector3(0, 0.19f, -0.02f), new Vector3(0.28f, 0.25f, 0.28f));
            Part("HairBack", ShapeKind.Capsule, look.Hair, head, new Vector3(0, -0.02f, -0.1f), new Vector3(0.26f, 0.2f, 0.12f));
            Part("Ponytail", ShapeKind.Capsule, look.Hair, head, new Vector3(0, -0.2f, -0.14f), new Vector3(0.1f, 0.13f, 0.08f));
            Part("Flower", ShapeKind.Sphere, look.Trim, head, new Vector3(0.11f, 0.25f, 0.05f), new Vector3(0.07f, 0.07f, 0.05f));
        }
    }

    private static void BuildArm(Transform torso, Look look, int side)
    {
        // The pose animation reads this joint's sideways offset to work out how far the arms swing
        // in for a clap: 0.33 against a reach of 0.58 gives about 35 degrees for the man, 0.23
        // about 23 for the woman.
        var arm = Pivot(side < 0 ? "ArmL" : "ArmR", torso, new Vector3(side * look.ShoulderHalfWidth, 0.53f, 0));
        Part("UpperArm", ShapeKind.Capsule, look.Sleeve, arm, new Vector3(0, -0.15f, 0), new Vector3(look.ArmThickness, 0.15f, look.ArmThickness));
        // The elbow lies at the lower end of the upper arm, whose centre is at -0.15; a new arm
        // length means changing both, or a gap opens when the elbow bends.
        var fore = Pivot(side < 0 ? "ForearmL" : "ForearmR", arm, new Vector3(0, -0.3f, 0));
        Part("Forearm", ShapeKind.Capsule, Skin, fore, new Vector3(0, -0.13f, 0), new Vector3(look.ArmThickness * 0.85f, 0.13f, look.ArmThickness * 0.85f));
        Part("Hand", ShapeKind.Sphere, Skin, fore, new Vector3(0, -0.29f, 0), new Vector3(0.09f, 0.1f, 0.07f));
    }

    private static void BuildLeg(Transform hips, Look look, int side, bool isMale)
    {
        var leg = Pivot(side < 0 ? "LegL" : "LegR", hips, new Vector3(side * look.HipHalfWidth, -0.04f, 0));
        var thigh = isMale ? look.Cloth2 : Skin;
        Part("Thigh", ShapeKind.Capsule, thigh, leg, new Vector3(0, -0.22f, 0), new Vector3(look.LegThickness, 0.22f, look.LegThickness));
        var shin = Pivot(side < 0 ? "ShinL" : "ShinR", leg, new Vector3(0, -0.44f, 0));
        Part("Shin", ShapeKind.Capsule, isMale ? look.Cloth2 : Skin, shin, new Vector3(0, -0.2f, 0), new Vector3(look.LegThickness * 0.85f, 0.2f, look.LegThickness * 0.85f));
        // Hip and knee joints drop 0.04 and 0.44, so subtracting the hip height here cancels it:
        // for the man 0.95 - 0.48 - 0.435 = 0.035, half the foot's thickness, which puts the sole
        // at height 0. The shin's length is fixed, so a much different hip height would part the
        // foot from it.
        Part("Foot", ShapeKind.Box, look.Shoes, shin, new Vector3(0, 0.515f - look.HipHeight, 0.05f), new Vector3(0.12f, 0.07f, 0.25f));
    }

    private static (WingLeft Left, WingRight Right) BuildWings(Transform torso, Look look)
    {
        var mesh = FeatherWingMesh.Get(look.Feather, look.FeatherTip);
        var material = new Material(Color.White) { LitBothFaces = true };
        var left = WingObject("WingLeft", torso, new Vector3(-0.1f, 0.42f, -0.16f), WingLeftRestYaw, mesh, material).Add<WingLeft>();
        var right = WingObject("WingRight", torso, new Vector3(0.1f, 0.42f, -0.16f), WingRightRestYaw, mesh, material).Add<WingRight>();
        return (left, right);
    }

    private static SceneObject WingObject(string name, Transform torso, Vector3 position, float yaw, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(torso, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        // Scales the 26-unit mesh down to a wing of about 1.3 units.
        o.Transform.LocalScale = new Vector3(0.05f);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        return o;
    }

    /// <summary>
    /// Joints keep a scale of 1, so the limbs below them are not stretched; size belongs on the
    /// shapes, which have no children.
    /// </summary>
    private static Transform Pivot(string name, Transform parent, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    private static void Part(string name, ShapeKind kind, Color color, Transform parent, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<ShapeRenderer>(r =>
        {
            r.Shape = kind;
            r.Color = color;
        });
    }

    /// <summary>
    /// Values are passed by position, five sizes and then eight colours, so two swapped neighbours
    /// still compile and only show on the figure.
    /// </summary>
    private sealed record Look(
        float HipHeight, float ShoulderHalfWidth, float HipHalfWidth, float ArmThickness, float LegThickness,
        Color Cloth, Color Cloth2, Color Sleeve, Color Trim, Color Hair, Color Shoes, Color Feather, Color FeatherTip)
    {
        public static readonly Look ForMale = new(0.95f, 0.33f, 0.11f, 0.13f, 0.16f,
            new Color(0.18f, 0.36f, 0.78f), new Color(0.22f, 0.2f, 0.28f), new Color(0.16f, 0.32f, 0.7f), new Color(0.85f, 0.68f, 0.25f),
            new Color(0.28f, 0.18f, 0.1f), new Color(0.3f, 0.2f, 0.12f), new Color(0.96f, 0.97f, 1f), new Color(0.6f, 0.74f, 0.95f));

        public static readonly Look ForFemale = new(0.9f, 0.23f, 0.09f, 0.1f, 0.13f,
            new Color(0.9f, 0.36f, 0.55f), new Color(0.96f, 0.55f, 0.7f), new Color(0.9f, 0.36f, 0.55f), new Color(1f, 0.93f, 0.55f),
            new Color(0.72f, 0.45f, 0.2f), new Color(0.55f, 0.2f, 0.3f), new Color(1f, 0.97f, 0.92f), new Color(0.98f, 0.78f, 0.45f));
    }
}
