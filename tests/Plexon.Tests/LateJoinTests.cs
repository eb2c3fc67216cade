/*
 * Checks what the server replays to a client that joins after values and calls were sent. An owner
 * spawns views and changes observed values, and rig.Tick sends the changes. JoinAndRecord then
 * brings in a joiner whose copies write into one list, so the list shows both the content and the
 * order of the replay.
 */
namespace Plexon.Tests;

public sealed class LateJoinTests
{
    /// <summary>Records, in one list, the values a joiner's copies read and the calls they run.</summary>
    private sealed class Recorder : IViewObserver
    {
        /// <summary>
        /// Shared by the recorders of all views and by the call handler, so the order between
        /// values and calls is kept.
        /// </summary>
        private readonly List<string> _log;
        private readonly string _name;

        public Recorder(List<string> log, string name) => (_log, _name) = (log, name);

        /// <summary>
        /// Writes nothing, as a recorder is attached to a joiner's copies just to read.
        /// </summary>
        public void WriteView(PlexonWriter writer)
        {
        }

        public void ReadView(ref PlexonReader reader) => _log.Add($"{_name}={reader.ReadString()}");
    }

    /// <summary>
    /// The returned list stays attached to the joiner, so it goes on filling when the caller ticks
    /// the rig later.
    /// </summary>
    private static List<string> JoinAndRecord(LocalRig rig)
    {
        var log = new List<string>();
        var joiner = rig.Connected();
        joiner.ViewSpawned += view =>
        {
            // Slots go by the order of Observe: pose first and wings second, as on the owner's
            // side. Swapping them would swap the names in the log.
            view.Observe(new Recorder(log, $"{view.Id}.pose"));
            view.Observe(new Recorder(log, $"{view.Id}.wings"));
            view.RegisterRpc("Gender", call => log.Add($"{view.Id}.Gender({call.Arguments[0]})"));
        };
        joiner.JoinRandomRoom();
        rig.RunUntil(() => joiner.InRoom);
        // Being in the room is not enough: the replayed values and calls may still be under way.
        rig.Run();
        return log;
    }

    [Fact]
    public void LateJoiner_GetsTheLatestValueOfEveryObservedSlot_AfterTheSpawnsAndBeforeTheBufferedCalls()
    {
        using var rig = new LocalRig();
        var owner = rig.InRoom();
        var pose = new TextObserver { Value = "pose 1" };
        var wings = new TextObserver { Value = "open" };
        var view = owner.Spawn("p", Vector3.Zero, Quaternion.Identity);
        view.Observe(pose);
        view.Observe(wings);
        view.RegisterRpc("Gender", _ => { });
        rig.Tick();
        view.Rpc("Gender", RpcTarget.AllBuffered, "f");
        // Only the pose changes from here on: the server must keep the wings from the first tick.
        pose.Value = "pose 2";
        rig.Tick();
        var other = owner.Spawn("q", Vector3.Zero, Quaternion.Identity);
        // The owner fills one slot here while the joiner observes two, so the log has a pose for
        // this view and no wings.
        other.Observe(new TextObserver { Value = "never changes" });
        rig.Tick();

        var log = JoinAndRecord(rig);

        Assert.Equal(
        [
            $"{view.Id}.pose=pose 2",
            $"{view.Id}.wings=open",
            $"{other.Id}.pose=never changes",
            $"{view.Id}.Gender(\"f\")",
        ], log);
    }

    [Fact]
    public void LateJoiner_GetsNoValuesOfADestroyedViewNorOfOneThatNeverSent()
    {
        using var rig = new LocalRig();
        var owner = rig.InRoom();
        var gone = owner.Spawn("p", Vector3.Zero, Quaternion.Identity);
        gone.Observe(new TextObserver { Value = "x" });
        // Lets the server receive a value first. Without this tick there would be nothing for the
        // destruction to remove.
        rig.Tick();
        owner.Destroy(gone);
        // This view never observes anything, so it has no value to replay.
        owner.Spawn("q", Vector3.Zero, Quaternion.Identity);
        rig.Tick();

        var log = JoinAndRecord(rig);

        Assert.Empty(log);
    }

    [Fact]
    public void ViewWhoseValuesTogetherOutgrowTheMessageLimit_IsNotKept_AndTheJoinerWaitsForTheNextChange()
    {
        // Each text of 150 fits into 300 by itself, but the two together with any overhead do not.
        // Observing the wings after the first tick sends them in separate messages.
        using var rig = new LocalRig(new ServerSettings { MaxMessageBytes = 300 });
        var owner = rig.InRoom();
        var view = owner.Spawn("p", Vector3.Zero, Quaternion.Identity);
        var pose = new TextObserver { Value = new string('p', 150) };
        var wings = new TextObserver { Value = new string('w', 150) };
        view.Observe(pose);
        rig.Tick();
        view.Observe(wings);
        rig.Tick();

        var log = JoinAndRecord(rig);
        // Not even the pose is replayed: the view's values are left out as a whole.
        Assert.Empty(log);

        // The joiner is still in the room and gets this change live, in the same list.
        pose.Value = "small";
        rig.Tick();
        Assert.Equal([$"{view.Id}.pose=small"], log);
    }
}
