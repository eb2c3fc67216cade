namespace Plexon.Server;

/// <summary>A room: its members, its objects in spawn order, their latest values and the calls kept for late joiners.</summary>
internal sealed class ServerRoom(string name, string matchKey, int maxPlayers, bool isOpen)
{
    public string Name { get; } = name;
    public string MatchKey { get; } = matchKey;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;

    public int NextActor = 1;
    public readonly List<ClientSession> Members = [];
    public readonly Dictionary<int, int> ViewOwners = [];
    public readonly List<StoredMessage> Spawns = [];
    public readonly Dictionary<int, ViewState> ViewStates = [];
    public readonly List<StoredMessage> BufferedCalls = [];

    public bool HasSpace => MaxPlayers <= 0 || Members.Count < MaxPlayers;
}
