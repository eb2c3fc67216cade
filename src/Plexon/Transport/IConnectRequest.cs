using System.Net;

namespace Plexon.Transport;

/// <summary>A pending connection, valid only during <see cref="IServerTransportHandler.OnConnectRequest"/>.</summary>
public interface IConnectRequest
{
    ReadOnlySpan<byte> Data { get; }

    /// <summary>The IP address the request came from, without its port.</summary>
    IPAddress Address { get; }

    /// <summary>Accepts and returns the new connection's id.</summary>
    int Accept();

    void Refuse(ReadOnlySpan<byte> reason);
}
