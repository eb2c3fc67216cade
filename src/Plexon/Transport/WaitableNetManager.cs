using System.Buffers.Binary;
using System.Net;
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

    private readonly SocketAddress _to = new(AddressFamily.InterNetwork);

    /// <summary>
    /// Sends one datagram as it is, past the library and its layer: the envelope's answer to a hello, which belongs to
    /// no connection. IPv4 only, as the server binds.
    /// </summary>
    public void SendDatagram(ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        var socket = _udpSocketv4;
        if (socket is null || to.AddressFamily != AddressFamily.InterNetwork)
        {
            return;
        }
        var address = _to.Buffer.Span;
        BinaryPrimitives.WriteUInt16BigEndian(address[2..], (ushort)to.Port);
        to.Address.TryWriteBytes(address.Slice(4, 4), out _);
        try
        {
            socket.SendTo(datagram, SocketFlags.None, _to);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // A full send buffer or a closing socket: the client asks again.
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
