namespace Plexon.Transport;

/// <summary>What the server's datagram envelope turned away, since the start; written by the loops, read as a rough figure.</summary>
public sealed class SealCounters
{
    /// <summary>Datagrams that failed their tag or came for no session: forged, damaged, or replayed.</summary>
    public long Forged;

    /// <summary>Datagrams outside the envelope: strangers, and requests of the current protocol that skipped the cookie.</summary>
    public long Strays;

    /// <summary>Cookies sent: each first hello costs one answer and nothing kept.</summary>
    public long Cookies;

    /// <summary>Sessions agreed after a cookie came back.</summary>
    public long Sessions;

    /// <summary>Hellos dropped because too many sessions were being agreed at once.</summary>
    public long Throttled;

    /// <summary>Requests of older clients passed on to be refused with the reason.</summary>
    public long OlderClients;

    public void Add(SealCounters other)
    {
        Forged += Interlocked.Read(ref other.Forged);
        Strays += Interlocked.Read(ref other.Strays);
        Cookies += Interlocked.Read(ref other.Cookies);
        Sessions += Interlocked.Read(ref other.Sessions);
        Throttled += Interlocked.Read(ref other.Throttled);
        OlderClients += Interlocked.Read(ref other.OlderClients);
    }
}
