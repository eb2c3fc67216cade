namespace Game.Tests.World;

using System.Globalization;
using Engine.Core;
using Game.Scenes;
using Game.Tests.Platform;
using Game.World;
using Plexon;

/// <summary>The world's frame with remote players in it, past their arrival, allocates nothing on the game thread.</summary>
public sealed class WorldFrameAllocationTests
{
    private const string PlayerTemplate = "PlexonForAndroid/plexonPlayer";
    private const int Remotes = 20;

    [Fact]
    public void WorldFrame_WithTwentyRemotePlayersFlyingAndBeatingTheirWings_AllocatesNothingOnceTheyAreIn()
    {
        using var rig = new PlexonRig(connections: Remotes + 8);
        var game = rig.StartGame(WorldScene.Build);
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null);
        var centre = CP_PA_W_PlayerControll.Instance!.Transform.Position;
        var poses = new List<BotTextObserver>();
        var bots = new List<PlexonClient>();
        for (var i = 0; i < Remotes; i++)
        {
            var bot = rig.BotInRoom();
            var view = bot.Spawn(PlayerTemplate, centre, Quaternion.Identity);
            var text = new BotTextObserver();
            view.Observe(text);
            view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, i % 2 == 0);
            view.Rpc("SetName", RpcTarget.AllBuffered, "Bot" + i);
            view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.05f + 0.03f * i);
            poses.Add(text);
            bots.Add(bot);
        }

        // Circles round the player, half of them behind its camera, wings opening and closing: players come into
        // and go out of view, and every kind of pose message keeps arriving.
        var frame = 0;
        long Frame()
        {
            var t = frame++ / 60f;
            for (var i = 0; i < Remotes; i++)
            {
                var angle = t * 0.6f + i * 0.31f;
                var p = centre + new Vector3(MathF.Cos(angle) * (4f + i * 0.7f), 2f + MathF.Sin(t + i), MathF.Sin(angle) * (4f + i * 0.7f));
                var wings = (t + i * 0.5f) % 2f < 1f ? "5%&" : "6%&";
                poses[i].Value = string.Create(CultureInfo.InvariantCulture, $"2%{p.X:0.###}@{p.Y:0.###}@{p.Z:0.###}@0@{(i * 37 + t * 20) % 360:0.#}@0&{wings}");
                bots[i].Service();
            }
            Thread.Sleep(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        int Copies() => SceneObject.FindComponents<CP_PA_W_PlayerControll>().Count(c => !c.IsLocal && c.PoseReceived);
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (Copies() < Remotes)
        {
            Assert.True(deadline.Elapsed < PlexonRig.Deadline * 2, $"{Copies()} of {Remotes} copies had a pose");
            Frame();
        }
        // Past every start, the first growth of every list, and a whole lap of the circles.
        for (var i = 0; i < 660; i++) Frame();

        // The local player standing there sends its pose once a second, and each such pose, repeated reliably as the
        // last one, takes the transport 144 B: only those frames may allocate, that little. Now and then a frame of
        // the transport takes one small object (56 B, seen before poses were repeated too, about one run in fifteen, and
        // a little more often with keep-alives every half second); two such frames are let pass, so that the test
        // still catches any allocation the frame itself makes.
        var allocated = new List<(int Frame, long Bytes)>();
        var posesSent = 0;
        var smallLetPass = 0;
        for (var i = 0; i < 300; i++)
        {
            var sentBefore = CP_PA_W_NetworkDataSender.PosesSent;
            var bytes = Frame();
            var sent = CP_PA_W_NetworkDataSender.PosesSent != sentBefore;
            if (sent) posesSent++;
            var allowed = sent ? 160 : 0;
            if (bytes <= allowed) continue;
            if (bytes <= allowed + 64 && smallLetPass++ < 2) continue;
            allocated.Add((i, bytes));
        }
        // Five seconds of game time; the view writes on the wall clock, so two due poses may share one write.
        Assert.InRange(posesSent, 2, 6);

        Assert.True(allocated.Count == 0, $"{allocated.Count} frames allocated, the first: {string.Join(", ", allocated.Take(10).Select(a => $"{a.Frame}: {a.Bytes} B"))}");
    }
}
