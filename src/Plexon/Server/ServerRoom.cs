namespace Plexon.Server;

/// <summary>A room: its members, its objects in spawn order, their latest values and the calls kept for late joiners.</summary>
internal sealed class ServerRoom(string name, string matchKey, int maxPlayers, bool isOpen, int firstActor = 1)
{
    public string Name { get; } = name;
    public string LoggedName { get; } = LogText.Escape(name);
    public string MatchKey { get; } = matchKey;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;

    public readonly List<ClientSession> Members = [];
    public readonly Dictionary<int, int> ViewOwners = [];
    public readonly List<StoredMessage> Spawns = [];
    public readonly Dictionary<int, ViewState> ViewStates = [];
    public readonly List<StoredMessage> BufferedCalls = [];

    /// <summary>What a joiner would be sent: spawns, kept values and buffered calls.</summary>
    public long ReplayBytes;

    // Actor numbers go up and, past the highest whose view ids fit in 32 bits, start again at 1, skipping those in
    // use: a number comes back only after every other one was given, and a room that lives for ever never runs out.
    private int _nextActor = Math.Max(1, firstActor);

    public bool HasSpace(int maxActor) => (MaxPlayers <= 0 || Members.Count < MaxPlayers) && Members.Count < maxActor;

    public bool TryTakeActor(int maxActor, out int actor)
    {
        actor = 0;
        if (Members.Count >= maxActor)
        {
            return false;
        }
        while (true)
        {
            if (_nextActor > maxActor)
            {
                _nextActor = 1;
            }
            var candidate = _nextActor++;
            if (!IsTaken(candidate))
            {
                actor = candidate;
                return true;
            }
        }
    }

    private bool IsTaken(int actor)
    {
        foreach (var member in Members)
        {
            if (member.Actor == actor)
            {
                return true;
            }
        }
        return false;
    }
}
