/*
 * Turns what a client does into plain strings that a test can compare. The constructor subscribes
 * to the client's events, and each one appends a line to Events, so the list keeps the order in
 * which they were raised. A spawned view also gets recording handlers through Handle, and their
 * calls land in Calls, apart from the events. Events raised before the probe is built are missed,
 * and the probe clears none of its lists.
 */
namespace Plexon.Tests.Support;

/// <summary>Records a client's events as short lines, in order, and answers every remote copy's calls.</summary>
public sealed class ClientProbe
{
    public ClientProbe(PlexonClient client, params string[] methods)
    {
        Client = client;
        client.ConnectedToMaster += () => Events.Add("connected");
        client.JoinRandomFailed += f => Events.Add($"join-random-failed {f}");
        client.CreateRoomFailed += f => Events.Add($"create-failed {f}");
        client.JoinedRoom += r => Events.Add($"joined {r.Name} as {r.LocalActor}");
        client.LeftRoom += () => Events.Add("left-room");
        client.Disconnected += (cause, _) => Events.Add($"disconnected {cause}");
        client.PlayerEntered += a => Events.Add($"entered {a}");
        client.PlayerLeft += a => Events.Add($"left {a}");
        client.ViewDestroyed += v => Events.Add($"destroyed {v.Id}");
        client.ViewSpawned += v =>
        {
            Events.Add($"spawned {v.Id} {v.TemplatePath} by {v.OwnerActor}");
            Handle(v, methods);
        };
        client.Log += Log.Add;
    }

    public PlexonClient Client { get; }

    public List<string> Events { get; } = [];

    public List<string> Calls { get; } = [];

    public List<string> Log { get; } = [];

    /// <summary>Registers a recording handler for each method on the view (the probe does so for remote copies itself).</summary>
    public void Handle(NetworkView view, params string[] methods)
    {
        foreach (var method in methods)
        {
            // A call M with arguments 1 and 2 from actor 3 on view 7 is recorded as M(1, 2) on 7
            // from 3.
            view.RegisterRpc(method, call => Calls.Add(
                $"{call.Method}({string.Join(", ", call.Arguments)}) on {call.View.Id} from {call.SenderActor}"));
        }
    }

    public IEnumerable<string> EventsStartingWith(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
