namespace Game.Tests.Story;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Game.Scenes;
using Game.Tests.Support;

public sealed class SkyPathTests
{
    [Fact]
    public void Platforms_ShowTheNextWhenSteppedOn_HideWhenSteppedOff_AndAnUnlinkedOneEndsThePath()
    {
        SceneObject a = null!, b = null!, c = null!, player = null!, crate = null!;
        using var game = new GameFixture(new TestGame().With("Tests/skyPathRig", () =>
        {
            a = SkyPathPlatform.Build("A", new Vector3(0, 0, 0), activeOnStart: true);
            b = SkyPathPlatform.Build("B", new Vector3(0, 0, 2.8f), activeOnStart: false);
            c = SkyPathPlatform.Build("C", new Vector3(0, 0, 5.6f), activeOnStart: false);
            SkyPathPlatform.Link(a, b);
            // A crate resting on the first platform is not the player: taking it off hides nothing.
            crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0.9f, 0.5f, 0.9f);
            crate.Add<RigidBody>();
            crate.Add<BoxCollider>(x => x.Size = new Vector3(0.5f, 0.5f, 0.5f));
            player = new SceneObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(-1.15f, 3f, -1.15f);
            player.Add<RigidBody>(r =>
            {
                r.FreezeRotation = true;
                r.CanSleep = false;
            });
            player.Add<CapsuleCollider>();
        }), startScene: "Tests/skyPathRig");
        var host = game.Host;
        host.RunFrames(2);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.False(c.ActiveSelf);

        // The player drops onto the first platform, outside its trigger.
        host.RunSeconds(1);
        Assert.False(b.ActiveSelf);
        crate.Transform.Position = new Vector3(30f, 0f, 0f);
        host.RunFrames(3);
        Assert.True(a.ActiveSelf);

        Walk(host, player, new Vector3(0, 0, 0));
        Assert.True(b.ActiveSelf);
        Assert.True(a.ActiveSelf);

        // Over to the next platform: the player leaves the first one's top and lands on the next.
        player.Transform.Position = new Vector3(0, 1.6f, 2.8f);
        host.RunSeconds(1);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Assert.DoesNotContain(host.Log.Recent, e => e.Level == LogLevel.Error);

        Walk(host, player, new Vector3(0, 0, 8f));
        host.RunSeconds(0.5);
        Assert.False(b.ActiveSelf);
        Assert.True(player.Transform.Position.Y < -1f);
    }

    [Fact]
    public void SkyPath_NeighboursDifferInHueWithAGapBetween_TopsLitAboveDarkSidesAndRimmed_AndCloudsAndSeaLieFarBelow()
    {
        using var game = new GameFixture(startScene: "skyPath");
        game.Host.RunFrames(3);
        var platforms = Platforms();

        for (var i = 0; i < platforms.Count; i++)
        {
            var p = platforms[i];
            var side = p.Get<ShapeRenderer>()!.Color;
            var top = Part(p, SkyPathPlatform.TopName).Get<ShapeRenderer>()!.Color;
            Assert.True(Luma(top) > 1.5f * Luma(side), $"{p.Name}: top {top} and sides {side} read alike");
            var rim = p.Transform.FindChild(SkyPathPlatform.RimName)!;
            Assert.Equal(4, rim.ChildCount);
            var trim = rim.GetChild(0).SceneObject.Get<ShapeRenderer>()!.Color;
            Assert.True(Luma(trim) > Luma(top) + 0.2f, $"{p.Name}: the rim {trim} does not stand out from the top {top}");
            if (i == 0) continue;
            var before = platforms[i - 1];
            Assert.NotEqual(Part(before, SkyPathPlatform.TopName).Get<ShapeRenderer>()!.Color, top);
            var apart = before.Transform.Position - p.Transform.Position;
            var gap = MathF.Max(MathF.Abs(apart.X), MathF.Abs(apart.Z)) - SkyPathPlatform.Size.X;
            Assert.True(gap >= 0.2f, $"{before.Name} and {p.Name}: {gap:0.00} m between them");
        }

        var lowest = platforms.Min(p => p.Transform.Position.Y);
        var below = SceneObject.FindComponents<ShapeRenderer>().Where(r => r.Transform.Position.Y < lowest - 8f).ToList();
        Assert.True(below.Count >= 20, $"{below.Count} shapes far below the path");
        Assert.Contains(below, r => r.Shape == ShapeKind.Plane && r.Transform.Position.Y < lowest - 40f);
    }

    [Fact]
    public void SkyPath_TheNextStepGlowsFromWhenItShows_UntilThePlayerStepsIntoIt()
    {
        using var game = new GameFixture(startScene: "skyPath");
        var host = game.Host;
        host.RunFrames(3);
        var platforms = Platforms();
        var player = SceneObject.Find(StoryPlayerBody.Name)!;

        Assert.Null(platforms[0].Transform.FindChild(SkyPathPlatform.BeaconName));
        Assert.True(Glows(platforms[1]));
        Assert.True(Part(platforms[1], SkyPathPlatform.BeaconName).Transform.GetChild(0).SceneObject.Get<MeshRenderer>()!.Material.Unlit);

        for (var i = 1; i <= 3; i++)
        {
            player.Transform.Position = platforms[i].Transform.Position + new Vector3(0, 1.3f, 0);
            player.Get<RigidBody>()!.Velocity = Vector3.Zero;
            host.RunFrames(20);
            Assert.False(Glows(platforms[i]), $"{platforms[i].Name} still glows under the player");
            Assert.True(platforms[i + 1].ActiveSelf);
            Assert.True(Glows(platforms[i + 1]), $"{platforms[i + 1].Name}, the next step, does not glow");
        }
    }

    private static List<SceneObject> Platforms()
    {
        var path = SceneObject.Find("SkyPath")!.Transform;
        return Enumerable.Range(0, path.ChildCount).Select(i => path.GetChild(i).SceneObject).ToList();
    }

    private static SceneObject Part(SceneObject platform, string name) => platform.Transform.FindChild(name)!.SceneObject;

    private static bool Glows(SceneObject platform) => platform.ActiveInHierarchy && Part(platform, SkyPathPlatform.BeaconName).ActiveSelf;

    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>Walks the player over the ground to above <paramref name="to"/>, as a walker would, and stops there.</summary>
    private static void Walk(HeadlessHost host, SceneObject player, Vector3 to)
    {
        var body = player.Get<RigidBody>()!;
        // The cap of 600 frames, about 10 s, ends the walk if the player gets stuck.
        for (var i = 0; i < 600; i++)
        {
            var flat = new Vector3(to.X - player.Transform.Position.X, 0, to.Z - player.Transform.Position.Z);
            // Height is left out of the distance, so a falling player can still arrive. Stopping
            // here also keeps Normalize away from a zero vector, which would give NaN.
            if (flat.Length() < 0.05f) break;
            // Within 0.2 units the speed drops with the distance: at 0.1 units it is 1 unit a
            // second, about 0.017 a frame, so the player does not overshoot.
            var speed = MathF.Min(2f, flat.Length() * 10f);
            // The vertical speed is carried over; setting it to zero in each frame would hold back
            // gravity.
            body.Velocity = Vector3.Normalize(flat) * speed + new Vector3(0, body.Velocity.Y, 0);
            host.RunFrame();
        }
        body.Velocity = new Vector3(0, body.Velocity.Y, 0);
        host.RunFrames(10);
    }
}
