namespace Plexon;

/// <summary>The room the client is in, as the server described it and as players came and went since.</summary>
public sealed class Room
{
    private readonly List<int> _actors;

    internal Room(string name, int maxPlayers, bool isOpen, int localActor, List<int> actors)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        LocalActor = localActor;
        _actors = actors;
    }

    public string Name { get; }

    /// <summary>0 when the room has no limit.</summary>
    public int MaxPlayers { get; }

    public bool IsOpen { get; }

    /// <summary>This client's actor number: numbers start at 1 in each room and are never given twice.</summary>
    public int LocalActor { get; }

    /// <summary>Actor numbers of everyone in the room, this client included, in the order they joined.</summary>
    public IReadOnlyList<int> Actors => _actors;

    public int PlayerCount => _actors.Count;

    internal void Add(int actor)
    {
        if (!_actors.Contains(actor))
        {
            _actors.Add(actor);
        }
    }

    internal void Remove(int actor) => _actors.Remove(actor);
}
