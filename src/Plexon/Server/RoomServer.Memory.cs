namespace Plexon.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Lets the tables and lists a burst of connections grew shrink to what they hold now: a dictionary or a list
    /// keeps its largest size until told. On the logic's side of the lock, after a burst; one reallocation each.
    /// </summary>
    public void TrimExcess()
    {
        _sessions.TrimExcess();
        _perAddress.TrimExcess();
        _creators.TrimExcess();
        _tickets.TrimExcess();
        _pending.TrimExcess();
        _closing.TrimExcess();
        _waiting.TrimExcess();
        _askingAgain.TrimExcess();
        _answered.TrimExcess();
        _rooms.TrimExcess();
        foreach (var queued in _queued)
        {
            queued.TrimExcess();
        }
        foreach (var room in _rooms)
        {
            room.Members.TrimExcess();
            room.ViewOwners.TrimExcess();
            room.ViewStates.TrimExcess();
        }
    }
}
