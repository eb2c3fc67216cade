using System.Net.Sockets;
using LiteNetLib;

namespace Plexon.Transport;

/// <summary>
/// A manual-mode manager whose loop can wait for the next datagram instead of sleeping a fixed time: a sleep keeps a
/// message that arrives meanwhile waiting for it (a millisecond here, up to a timer tick on Windows).
/// </summary>
internal sealed class WaitableNetManager : LiteNetManager
{
    public WaitableNetManager(ILiteNetEventListener listener) : base(listener)
    {
    }

    /// <summary>Blocks until a datagram is waiting or the time is up; true when one is waiting.</summary>
    public bool WaitForData(int microseconds)
    {
        var socket = _udpSocketv4;
        if (socket is null)
        {
            Thread.Sleep(Math.Max(1, microseconds / 1000));
            return false;
        }
        try
        {
            return socket.Poll(microseconds, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return false;
        }
    }
}
