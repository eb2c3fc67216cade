using System.Net;
using System.Security.Cryptography;
using LiteNetLib.Layers;

namespace Plexon.Transport;

/// <summary>
/// The client's side of the envelope, for one connection: the library's connection request goes out as a hello,
/// first bare with the client's key share, then, once the server has answered with a cookie and its share, sealed
/// behind the echoed cookie; everything after is sealed, and what comes in unsealed or forged is dropped. On the
/// thread that polls the connection.
/// </summary>
internal sealed class ClientSealLayer : PacketLayerBase, IDisposable
{
    private readonly ECDiffieHellman _key = SealedSession.NewKey();
    private readonly byte[] _share;
    private readonly byte[] _cookie = new byte[SealWire.CookieBytes];
    private byte[]? _serverShare;
    private SealedSession? _session;
    private byte[]? _request;
    // Once the server has spoken sealed, a cookie claiming to be its can only be a stranger's.
    private bool _opened;

    public ClientSealLayer() : base(SealWire.SealedOverhead)
    {
        _share = SealedSession.Share(_key);
    }

    /// <summary>A cookie came: the request should go again at once rather than at the library's next try.</summary>
    public bool HelloDue { get; set; }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (SealWire.Disabled)
        {
            return;
        }
        var property = data[offset] & SealWire.PropertyMask;
        if (property == SealWire.ConnectRequest)
        {
            _request = data.AsSpan(offset, length).ToArray();
        }
        if (property is SealWire.ConnectRequest or SealWire.UnconnectedMessage)
        {
            // The arrays go to the library's pool with the packet: a fresh one each time, never one kept here.
            (data, offset, length) = Hello();
            return;
        }
        if (_session is null)
        {
            length = 0;
            return;
        }
        if (data.Length < offset + length + SealWire.SealedOverhead)
        {
            var larger = new byte[length + SealWire.SealedOverhead];
            data.AsSpan(offset, length).CopyTo(larger);
            (data, offset) = (larger, 0);
        }
        length = _session.Seal(data.AsSpan(offset), length);
    }

    private (byte[] Data, int Offset, int Length) Hello()
    {
        if (_session is null || _request is null)
        {
            var first = new byte[SealWire.FirstHelloBytes];
            WriteHeader(first, default);
            return (first, 0, first.Length);
        }
        var hello = new byte[SealWire.HelloOverhead + _request.Length];
        WriteHeader(hello, _cookie);
        return (hello, 0, _session.SealHello(hello, _request));
    }

    private void WriteHeader(Span<byte> hello, ReadOnlySpan<byte> cookie)
    {
        hello[0] = SealWire.Hello;
        hello[1] = SealWire.Version;
        _share.CopyTo(hello[2..]);
        cookie.CopyTo(hello[(2 + SealWire.KeyShareBytes)..]);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (SealWire.Disabled || length <= 0)
        {
            return;
        }
        var datagram = data.AsSpan(0, length);
        if (datagram[0] == SealWire.Sealed && _session is not null && _session.TryOpen(datagram, out var opened))
        {
            length = opened;
            _opened = true;
            return;
        }
        if (!_opened && datagram[0] == SealWire.Retry && datagram.Length == SealWire.RetryBytes && datagram[1] == SealWire.Version)
        {
            TakeRetry(datagram);
        }
        length = 0;
    }

    private void TakeRetry(ReadOnlySpan<byte> retry)
    {
        var serverShare = retry[(2 + SealWire.CookieBytes)..];
        if (_session is null || !serverShare.SequenceEqual(_serverShare))
        {
            var agreed = SealedSession.Agree(_key, serverShare, _share, serverShare, isClient: true);
            if (agreed is null)
            {
                return;
            }
            _session?.Dispose();
            (_session, _serverShare) = (agreed, serverShare.ToArray());
        }
        retry.Slice(2, SealWire.CookieBytes).CopyTo(_cookie);
        HelloDue = _request is not null;
    }

    public void Dispose()
    {
        _session?.Dispose();
        _key.Dispose();
    }
}
