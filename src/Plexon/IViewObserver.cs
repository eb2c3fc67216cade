using Plexon.Protocol;

namespace Plexon;

/// <summary>
/// A component a view synchronises. On the local copy <see cref="WriteView"/> runs at every serialisation tick; what
/// it writes is one value, sent only when it differs from the value of the previous tick. On a remote copy
/// <see cref="ReadView"/> runs once per value that arrives. Observers are matched by the order they were added.
/// </summary>
public interface IViewObserver
{
    void WriteView(PlexonWriter writer);

    void ReadView(ref PlexonReader reader);
}
