/*
 * Checks the chain of sky platforms: stepping on one shows the platform linked after it, and
 * stepping off hides the one just left. The test builds three platforms in a row, links the first
 * to the second and leaves the third unlinked, then takes a tagged player along them and into the
 * gap at the end. Walk moves the body by its velocity, frame by frame, so that triggers are met on
 * the way.
 */
namespace Game.Tests.Story;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Physics;
using Game.Scenes;
using Game.Tests.Support;

public sealed class SkyPathTests
{
    [Fact]
    public void Platforms_ShowTheNextWhenSteppedOn_HideWhenSteppedOff_AndAnUnlinkedOneEndsThePath()
    {
        // The scene builder fills these in when the fixture loads the scene, so they can be used
        // once the game has started.
        SceneObject a = null!, b = null!, c = null!, player = null!, crate = null!;
        using var game = new GameFixture(new TestGame().With("Tests/skyPathRig", () =>
        {
            a = SkyPathPlatform.Build("A", new Vector3(0, 0, 0), activeOnStart: true);
            b = SkyPathPlatform.Build("B", new Vector3(0, 0, 3.2f), activeOnStart: false);
            c = SkyPathPlatform.Build("C", new Vector3(0, 0, 6.4f), activeOnStart: false);
            // B gets no link, so C must stay hidden even while the player stands on B.
            SkyPathPlatform.Link(a, b);
            // A crate resting on the first platform is not the player: taking it off hides nothing.
            crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(1.2f, 0.5f, 1.2f);
            crate.Add<RigidBody>();
            crate.Add<BoxCollider>(x => x.Size = new Vector3(0.5f, 0.5f, 0.5f));
            player = new SceneObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(-1.3f, 3f, -1.3f);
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
        // Landing near the corner shows nothing yet: the trigger has to be entered, not just the
        // platform touched.
        Assert.False(b.ActiveSelf);
        crate.Transform.Position = new Vector3(30f, 0f, 0f);
        host.RunFrames(3);
        Assert.True(a.ActiveSelf);

        Walk(host, player, new Vector3(0, 0, 0));
        Assert.True(b.ActiveSelf);
        Assert.True(a.ActiveSelf);

        // Over to the next platform: the player leaves the first one's top and lands on the next.
        player.Transform.Position = new Vector3(0, 1.6f, 3.2f);
        host.RunSeconds(1);
        // Leaving A hides it but must not hide B, which now carries the player. The log check
        // below also shows that stepping on B, which has no next platform, raises no error.
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Assert.DoesNotContain(host.Log.Recent, e => e.Level == LogLevel.Error);

        // The target lies beyond C's place at z = 6.4. With C hidden there is no floor after B, so
        // the player falls on the way and B hides behind it.
        Walk(host, player, new Vector3(0, 0, 9f));
        host.RunSeconds(0.5);
        Assert.False(b.ActiveSelf);
        Assert.True(player.Transform.Position.Y < -1f);
    }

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
