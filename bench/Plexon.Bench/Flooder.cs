/*
 * Loads the server with more view data than its limits allow, to show how it treats such a client
 * beside good ones. Run is a single loop that services an ordinary client, gets it into a room and
 * then sends raw messages through the tap on that client's own connection. The client's events set
 * the view, the wish for a room and the reconnect time, and the loop acts on them. The counters
 * feed Describe.
 */
using System.Globalization;
using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>
/// A client in the good clients' room that ignores the limits: well-formed view data for its own view far over the
/// message rate, and messages over the size limit, of 8 KB and a few of 16 MB. Cut off, it connects again.
/// </summary>
internal sealed class Flooder(int port, string gameVersion) : Attacker
{
    private const int SmallPerRound = 2;
    private const int BigBytes = 8 * 1024;
    private const int HugeBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Bounds the oversized traffic of the whole run, reconnections included. It is tested before a
    /// send, so the total may pass it by part of one message: at 49 MB another 16 MB still goes,
    /// making 65 MB.
    /// </summary>
    private const long MaxOversizedBytes = 64L * 1024 * 1024;
    private long _small;
    private long _big;
    private long _huge;
    private long _oversizedBytes;
    private long _connections;

    public override string Name => "flooder";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_small:N0} small messages, {_big:N0} of {BigBytes / 1024} KB and {_huge:N0} of {HugeBytes / (1024 * 1024)} MB over {_connections:N0} connections");

    protected override void Run()
    {
        // The factory hands out this same tap at each call, so the loop keeps hold of the
        // transport the client uses.
        var tap = new TapTransport(new LiteNetClientTransport());
        var client = new PlexonClient(new PlexonClientOptions { TransportFactory = () => tap, AllowEmbeddedServer = false });
        var settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId };
        NetworkView? view = null;
        var wantsRoom = false;
        var reconnectAt = 0L;
        client.ConnectedToMaster += () =>
        {
            wantsRoom = true;
            _connections++;
        };
        // Makes no room of its own but asks again until there is one to join.
        client.JoinRandomFailed += _ => wantsRoom = true;
        client.JoinedRoom += _ => view = client.Spawn("soak/flooder", default, System.Numerics.Quaternion.Identity);
        client.Disconnected += (_, _) =>
        {
            // Stops the flood and drops the old view id; the next JoinedRoom supplies a new one.
            view = null;
            reconnectAt = Now + Ticks(200);
        };
        client.Connect(settings, gameVersion);
        var small = new PlexonWriter();
        var big = new PlexonWriter(BigBytes + 64);
        var huge = new PlexonWriter(HugeBytes + 64);
        // Both times start at now, so the first round in the room sends one of each size.
        var nextBig = Now;
        var nextHuge = Now;
        try
        {
            while (Running)
            {
                client.Service();
                if (wantsRoom && client.IsConnected && !client.InRoom)
                {
                    // The wish stays set when the request is refused, so the next round tries
                    // again.
                    wantsRoom = !client.JoinRandomRoom();
                }
                if (view is not null && tap.Connected && client.InRoom)
                {
                    // Two per round with a 1 ms sleep make at most about 2,000 a second.
                    for (var i = 0; i < SmallPerRound; i++)
                    {
                        tap.SendRaw(ViewData(small, view.Id, 48));
                        _small++;
                    }
                    if (Now >= nextBig && _oversizedBytes < MaxOversizedBytes)
                    {
                        tap.SendRaw(ViewData(big, view.Id, BigBytes));
                        _big++;
                        _oversizedBytes += BigBytes;
                        nextBig = Now + Ticks(50);
                    }
                    if (Now >= nextHuge && _oversizedBytes < MaxOversizedBytes)
                    {
                        tap.SendRaw(ViewData(huge, view.Id, HugeBytes));
                        _huge++;
                        _oversizedBytes += HugeBytes;
                        nextHuge = Now + Ticks(2000);
                    }
                }
                else if (client.State == ClientState.Disconnected && Now >= reconnectAt)
                {
                    client.Connect(settings, gameVersion);
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>Well-formed view data whose value starts with zeros: no good client takes it for one of its timestamps.</summary>
    private static ReadOnlySpan<byte> ViewData(PlexonWriter writer, int viewId, int valueBytes)
    {
        // The writer is reused, so the returned span must be sent before the next call with the
        // same writer; the three sizes have one writer each.
        writer.Clear();
        writer.WriteByte((byte)MessageType.ViewData);
        writer.WriteInt32(viewId);
        writer.WriteVarUInt(1);
        writer.WriteVarUInt((uint)valueBytes);
        for (var i = 0; i < valueBytes; i++)
        {
            writer.WriteByte(0);
        }
        return writer.WrittenSpan;
    }
}
