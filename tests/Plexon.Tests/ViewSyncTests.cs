/*
 * Checks how observed values travel from a view's owner to its remote copy, over an in-memory
 * network. Pair puts two clients in one room, spawns a view on the first and adds the same number
 * of observers to both copies, so slot n on one side matches slot n on the other. Rounds alone do
 * not move the clock; a test advances it to make a serialisation tick fall due.
 */
namespace Plexon.Tests;

public sealed class ViewSyncTests
{
    /// <summary>
    /// The rounds must carry the spawn to the second client before its only view can be taken. The
    /// caller owns the rig and must dispose it.
    /// </summary>
    private static (LocalRig Rig, PlexonClient Owner, NetworkView Local, NetworkView Remote) Pair(int observers = 1)
    {
        var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var local = a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        for (var i = 0; i < observers; i++)
        {
            local.Observe(new TextObserver());
        }
        rig.Run();
        var remote = b.Views.Single();
        for (var i = 0; i < observers; i++)
        {
            remote.Observe(new TextObserver());
        }
        return (rig, a, local, remote);
    }

    private static TextObserver At(NetworkView view, int slot) => (TextObserver)view.Observers[slot];

    [Fact]
    public void Tick_SendsAValueOnlyWhenItDiffersFromThePreviousTick()
    {
        var (rig, owner, local, remote) = Pair();
        using var _ = rig;
        var writer = At(local, 0);
        var sent = rig.Transports[owner];
        var before = sent.SentCount;

        // The second and fifth values repeat the one before and are not sent; the last equals the
        // first but differs from the empty text before it, so it is. Six writes therefore make
        // four messages.
        foreach (var value in new[] { "0%3&", "0%3&", "2%1@2@3@0@0@0&", "", "", "0%3&" })
        {
            writer.Value = value;
            rig.Tick();
        }

        Assert.Equal(["0%3&", "2%1@2@3@0@0@0&", "", "0%3&"], At(remote, 0).Received);
        Assert.Equal(6, writer.Writes);
        Assert.Equal(4, sent.SentCount - before);
    }

    [Fact]
    public void Tick_SendsOnlyTheObserversWhoseValueChanged()
    {
        var (rig, _, local, remote) = Pair(observers: 2);
        using var __ = rig;
        At(local, 0).Value = "pose";
        At(local, 1).Value = "wings";
        rig.Tick();
        At(local, 1).Value = "no wings";
        rig.Tick();

        Assert.Equal(["pose"], At(remote, 0).Received);
        Assert.Equal(["wings", "no wings"], At(remote, 1).Received);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    public void Ticks_FollowTheSerializationRateWhateverTheFrameRate(int rate)
    {
        using var rig = new LocalRig();
        var a = rig.NewClient(serializationRate: rate);
        a.Connect(LocalRig.Settings(), "1");
        rig.RunUntil(() => a.IsConnected);
        a.CreateRoom();
        rig.RunUntil(() => a.InRoom);
        var observer = new TextObserver();
        a.Spawn("p", Vector3.Zero, Quaternion.Identity).Observe(observer);

        // 250 frames of 4 ms make one second, so a rate of 10 should give about 10 writes; the
        // range allows one either way.
        for (var frame = 0; frame < 250; frame++)
        {
            rig.Time.Advance(TimeSpan.FromMilliseconds(4));
            rig.Round();
        }

        Assert.InRange(observer.Writes, rate - 1, rate + 1);
    }

    [Fact]
    public void LongFrame_GivesOneTickNotABurst()
    {
        var (rig, _, local, _) = Pair();
        using var __ = rig;
        var writes = At(local, 0).Writes;
        // Three seconds hold 30 intervals at the default rate of 10, yet only one write may
        // follow.
        rig.Time.Advance(TimeSpan.FromSeconds(3));
        rig.Run(5);
        Assert.Equal(writes + 1, At(local, 0).Writes);
    }

    [Fact]
    public void ValuesArrivingBeforeTheRemoteObserverIsAdded_AreReadWhenItIs()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var writer = new TextObserver { Value = "first" };
        a.Spawn("p", Vector3.Zero, Quaternion.Identity).Observe(writer);
        rig.Tick();
        writer.Value = "second";
        rig.Tick();

        var reader = new TextObserver();
        // No round runs after this call, so it must itself hand over the waiting values, in order.
        b.Views.Single().Observe(reader);

        Assert.Equal(["first", "second"], reader.Received);
    }

    [Fact]
    public void RemoteCopy_NeverWrites()
    {
        var (rig, _, local, remote) = Pair();
        using var __ = rig;
        At(local, 0).Value = "x";
        rig.Tick();
        rig.Tick();
        Assert.Equal(0, At(remote, 0).Writes);
    }
}
