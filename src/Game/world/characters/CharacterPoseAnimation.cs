namespace Game.World.Characters;

using Engine.Animation;
using Engine.Core;

/// <summary>
/// Poses a character figure from its animator's five gestures, each blended in by its weight:
/// walking, running, clapping, waving hello and sleeping; with none of them, idle breathing.
/// Bones are the figure's pivots: "Hips", "Torso", "Head", "ArmL"/"ArmR", "ForearmL"/"ForearmR",
/// "LegL"/"LegR", "ShinL"/"ShinR". An arm or leg hangs along −y, so turning it by −x lifts it forward.
/// </summary>
public sealed class CharacterPoseAnimation : ProceduralAnimation
{
    private static readonly string[] BoneNames = ["Hips", "Torso", "Head", "LegL", "LegR", "ShinL", "ShinR", "ArmL", "ArmR", "ForearmL", "ForearmR"];
    private readonly Transform?[] _bones = new Transform?[BoneNames.Length];
    private readonly (Vector3 Position, Quaternion Rotation)[] _rests = new (Vector3, Quaternion)[BoneNames.Length];

    /// <summary>A figure with its wings spread fits in this radius round its root.</summary>
    public CharacterPoseAnimation() => ViewRadius = 3f;

    protected override void Animate(Animator animator, float deltaTime)
    {
        // Found once: asked again only while missing (the base class spaces those searches) or destroyed.
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i] is { } b && !b.SceneObject.IsDestroyed) continue;
            _bones[i] = Bone(BoneNames[i]);
            if (_bones[i] is { } found) _rests[i] = RestPose(found);
        }

        var walk = animator.Weight("move");
        var run = animator.Weight("run");
        var clap = animator.Weight("claping");
        var hello = animator.Weight("hello");
        var sleep = animator.Weight("sleeping");
        var idle = Math.Clamp(1f - walk - run - clap - hello - sleep, 0f, 1f);
        var t = animator.Time;

        var breath = MathF.Sin(t * 2.2f);
        var walkPhase = MathF.Sin(t * 2f * MathF.PI * 1.6f);
        var runPhase = MathF.Sin(t * 2f * MathF.PI * 2.6f);
        var clapBeat = 0.5f + 0.5f * MathF.Sin(t * 2f * MathF.PI * 2.5f);
        var wave = MathF.Sin(t * 2f * MathF.PI * 2f);

        var hips = Vector3.Zero;
        var hipsShift = new Vector3(0,
            idle * 0.008f * breath
            + walk * 0.03f * MathF.Abs(walkPhase)
            + run * 0.06f * MathF.Abs(runPhase)
            - sleep * 0.78f, 0);
        hips.X += sleep * -88f;

        var torso = new Vector3(idle * 1.2f * breath + run * 14f + walk * 3f + sleep * 2f * breath, walk * 4f * walkPhase + run * 6f * runPhase, 0);
        var head = new Vector3(-idle * 1.5f * breath - run * 10f + sleep * -10f, 0, sleep * 18f + idle * 2f * MathF.Sin(t * 0.7f));

        // Walking and running: legs swing opposite to each other, arms opposite to the legs.
        var legL = new Vector3(-walk * 26f * walkPhase - run * 48f * runPhase, 0, 0);
        var legR = new Vector3(walk * 26f * walkPhase + run * 48f * runPhase, 0, 0);
        var shinL = new Vector3(walk * 22f * Bend(walkPhase) + run * 70f * Bend(runPhase) + sleep * 4f, 0, 0);
        var shinR = new Vector3(walk * 22f * Bend(-walkPhase) + run * 70f * Bend(-runPhase) + sleep * 4f, 0, 0);

        var armL = new Vector3(walk * 22f * walkPhase + run * 55f * runPhase, 0, -idle * (3f + breath));
        var armR = new Vector3(-walk * 22f * walkPhase - run * 55f * runPhase, 0, idle * (3f + breath));
        var foreL = new Vector3(-walk * 12f - run * 75f - idle * 6f, 0, 0);
        var foreR = new Vector3(-walk * 12f - run * 75f - idle * 6f, 0, 0);

        // Clapping: both arms forward, swung in until the hands meet in front of the chest.
        var shoulder = MathF.Abs(_bones[8]?.LocalPosition.X ?? 0.3f);
        var meet = MathF.Asin(Math.Clamp(shoulder / ArmReach, 0f, 1f)) * 180f / MathF.PI;
        var inward = meet - 18f + 18f * clapBeat;
        armL += clap * new Vector3(-72f, inward, 0);
        armR += clap * new Vector3(-72f, -inward, 0);
        foreL += clap * new Vector3(-18f, 0, 0);
        foreR += clap * new Vector3(-18f, 0, 0);

        // Hello: the right arm raised high, its forearm waving from side to side.
        armR += hello * new Vector3(0, 0, 150f);
        foreR += hello * new Vector3(0, 0, 28f * wave);
        head += hello * new Vector3(-4f, 0, -6f);

        // Sleeping: lying on the back, arms along the body, breathing slowly.
        armL += sleep * new Vector3(0, 0, -8f);
        armR += sleep * new Vector3(0, 0, 8f);
        hipsShift.Y += sleep * 0.01f * MathF.Sin(t * 1.1f);

        Pose(_bones[0], _rests[0], hips, hipsShift);
        Pose(_bones[1], _rests[1], torso);
        Pose(_bones[2], _rests[2], head);
        Pose(_bones[3], _rests[3], legL);
        Pose(_bones[4], _rests[4], legR);
        Pose(_bones[5], _rests[5], shinL);
        Pose(_bones[6], _rests[6], shinR);
        Pose(_bones[7], _rests[7], armL);
        Pose(_bones[8], _rests[8], armR);
        Pose(_bones[9], _rests[9], foreL);
        Pose(_bones[10], _rests[10], foreR);
    }

    /// <summary>From the shoulder to the middle of the hand, with the elbow a little bent.</summary>
    private const float ArmReach = 0.58f;

    /// <summary>A knee bends only backwards, most while its leg swings back.</summary>
    private static float Bend(float phase) => 0.5f + 0.5f * MathF.Max(0f, phase);
}
