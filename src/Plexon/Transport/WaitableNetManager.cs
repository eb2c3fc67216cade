using System.Net.Sockets;
using LiteNetLib;

namespace Plexon.Transport;

/// <summary>
/// A manual-mode manager whose loop can wait for the next datagram instead of sleeping a fixed time: a sleep keeps a
/// message that arrives meanwhile waiting for it (a millisecond here, up to a timer tick on Windows).
/// </summary>
internal sealed class WaitableNetManager : LiteNetManager
{
    public WaitableNetManager(ILiteNetEventListener listener, LiteNetLib.Layers.PacketLayerBase? layer = null) : base(listener, layer)
    {
    }

    /// <summary>
    /// Asks for a receive buffer of this many bytes (the system may grant less, on Linux up to net.core.rmem_max):
    /// what arrives while the loop sends a tick's datagrams waits there, and what does not fit is dropped.
    /// </summary>
    public void AskReceiveBuffer(int bytes)
    {
        try
        {
            if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
            {
                socket.ReceiveBufferSize = bytes;
            }
        }
        catch (SocketException)
        {
            // The library's own size stays.
        }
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
