namespace Game.Tests.World;

using System.Diagnostics;
using Engine.Core;
using Engine.Resources;
using Game.Platform;
using Game.Tests.Platform;
using Game.World;
using static Game.Tests.World.ControllerTestPlayer;

/// <summary>When the local player's pose goes out: on a move or a turn past the thresholds, and once a second besides.</summary>
public sealed class PoseSendingTests
{
    private const string Template = "Tests/posePlayer";

    /// <summary>Frames until the pose flag goes up, after a pose was written and the player changed by <paramref name="change"/> once.</summary>
    public static TheoryData<string, Action<Transform>, int> Changes => new()
    {
        { "turned 1.5 degrees", t => t.Rotate(0f, 1.5f, 0f), 1 },
        { "moved 3 cm (walking in the water, no velocity)", t => t.Position += new Vector3(0.03f, 0f, 0f), 1 },
        { "turned half a degree", t => t.Rotate(0f, 0.5f, 0f), 60 },
        { "moved 1 cm", t => t.Position += new Vector3(0f, 0f, 0.01f), 60 },
        { "stood still", _ => { }, 60 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void PoseFlag_RisesOnAMoveOrTurnPastTheThreshold_OrASecondAfterTheLastPose(string what, Action<Transform> change, int frames)
    {
        using var g = Start(withRemote: false, scene: () => Player("Player").Get<Engine.Physics.RigidBody>()!.Remove());
        var t = Player("Player").Transform;
        g.Game.Host.RunFrames(3);
        Sender("Player").WriteViewText();
        Assert.False(CP_PA_W_NetworkDataSender.SendPosAndRotRegular);
        change(t);
        var waited = 0;
        while (!CP_PA_W_NetworkDataSender.SendPosAndRotRegular && waited < 120)
        {
            g.Game.Host.RunFrame();
            waited++;
        }
        Assert.True(waited >= frames - 1 && waited <= frames, $"{what}: the flag rose after {waited} frames");
    }

    [Fact]
    public void PlayerOnlyTurning_TheOtherClientsCopyTurnsWithIt()
    {
        using var rig = new PlexonRig();
        var poses = new BotTextObserver();
        var other = rig.BotInRoom();
        other.ViewSpawned += v =>
        {
            if (!v.IsLocal) v.Observe(poses);
        };
        rig.StartGame(
            () => new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = Template),
            assets: a => a.Register(new Template(Template, () => Build("posePlayer", mine: null, withBody: false))));
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null && poses.Received.Count > 0);
        var player = CP_PA_W_PlayerControll.Instance!.Transform;
        rig.PumpFor(TimeSpan.FromMilliseconds(300));

        // A quarter turn a second, as the turn keys give it, for a second and a half: the place never changes.
        var before = poses.Received.Count;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        rig.Pump(() =>
        {
            var now = clock.Elapsed.TotalSeconds;
            player.Rotate(0f, (float)(90.0 * (now - last)), 0f);
            last = now;
            return now >= 1.5;
        });
        var facing = player.EulerAngles.Y;
        rig.Pump(() => poses.Received.Count > 0 && Yaw(poses.Received[^1]) is { } y && MathF.Abs(Signed(y - facing)) < 0.01f);

        var turning = poses.Received.Skip(before).Select(Yaw).OfType<float>().ToList();
        var perSecond = turning.Count / clock.Elapsed.TotalSeconds;
        // The view writes ten times a second: a turning player's pose goes at every write.
        Assert.True(perSecond >= 6, $"{turning.Count} poses in {clock.Elapsed.TotalSeconds:0.00} s while turning");
        for (var i = 1; i < turning.Count; i++) Assert.True(Signed(turning[i] - turning[i - 1]) > 0f, $"the copy turned back: {string.Join(", ", turning)}");
    }

    private static float Signed(float degrees) => Euler.Wrap(degrees + 180f) - 180f;

    private static float? Yaw(string text)
    {
        const string prefix = "2%";
        var at = text.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var end = text.IndexOf('&', at);
        return CP_PA_W_PackerPPPEEE.RePack(text.AsSpan(at + prefix.Length, end - at - prefix.Length)) ? CP_PA_W_PackerPPPEEE.Eulers.Y : null;
    }
}
