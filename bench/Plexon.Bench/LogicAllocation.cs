using Plexon.Protocol;
using Plexon.Server;
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>
/// The room logic alone, with a transport that drops what it is given: bytes allocated (and, roughly, the time taken)
/// per relayed view message once the room is set up. No sockets, so the allocation figure is exact and the same on
/// every run; the time is what the room logic adds to the transport's own cost.
/// </summary>
internal static class LogicAllocation
{
    public static (long Relayed, double BytesPerRelayed, double NanosecondsPerRelayed) Measure(int roomSize, int messages)
    {
        var transport = new NullTransport();
        var server = new RoomServer(new ServerSettings { MaxMessagesPerSecond = int.MaxValue }, transport);
        IServerTransportHandler handler = server;
        var writer = new PlexonWriter();
        for (var id = 1; id <= roomSize; id++)
        {
            writer.Clear();
            new Handshake(PlexonInfo.ProtocolVersion, "bench", "1").Write(writer);
            transport.NextId = id;
            transport.RequestData = writer.WrittenSpan.ToArray();
            handler.OnConnectRequest(transport);
            handler.OnPollCompleted();
            writer.Clear();
            writer.WriteByte((byte)MessageType.ChallengeAnswer);
            writer.WriteBytes(transport.Challenge.AsSpan(1));
            handler.OnMessage(id, writer.WrittenSpan);
            writer.Clear();
            writer.WriteByte(id == 1 ? (byte)MessageType.CreateRoom : (byte)MessageType.JoinRandom);
            if (id == 1)
            {
                writer.WriteString("");
                writer.WriteVarUInt((uint)roomSize);
                writer.WriteBool(true);
            }
            handler.OnMessage(id, writer.WrittenSpan);
            writer.Clear();
            writer.WriteByte((byte)MessageType.Spawn);
            writer.WriteInt32(id * 1000 + 1);
            writer.WriteString("bench/player");
            for (var f = 0; f < 7; f++)
            {
                writer.WriteFloat(0);
            }
            handler.OnMessage(id, writer.WrittenSpan);
        }
        var views = new byte[roomSize][];
        for (var id = 1; id <= roomSize; id++)
        {
            writer.Clear();
            writer.WriteByte((byte)MessageType.ViewData);
            writer.WriteInt32(id * 1000 + 1);
            writer.WriteVarUInt(1);
            writer.WriteVarUInt(Payload.Size);
            writer.WriteBytes(new byte[Payload.Size]);
            views[id - 1] = writer.WrittenSpan.ToArray();
        }
        // One poll per round of the room, as the server loop batches it.
        for (var i = 0; i < 10_000; i++)
        {
            handler.OnMessage(i % roomSize + 1, views[i % roomSize]);
            if (i % roomSize == roomSize - 1)
            {
                handler.OnPollCompleted();
            }
        }
        var sentBefore = server.Counters.MessagesOut;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < messages; i++)
        {
            handler.OnMessage(i % roomSize + 1, views[i % roomSize]);
            if (i % roomSize == roomSize - 1)
            {
                handler.OnPollCompleted();
            }
        }
        handler.OnPollCompleted();
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var relayed = server.Counters.MessagesOut - sentBefore;
        return (relayed, (double)allocated / relayed, elapsed.TotalNanoseconds / relayed);
    }

    private sealed class NullTransport : IServerTransport, IConnectRequest
    {
        public long Sent;
        public int NextId;
        public byte[] RequestData = [];
        public byte[] Challenge = [];

        public ReadOnlySpan<byte> Data => RequestData;

        public System.Net.IPAddress Address => new(NextId);

        public long QueuedBytes(int connectionId) => 0;

        public int Accept() => NextId;

        public void Refuse(ReadOnlySpan<byte> reason) => throw new InvalidOperationException("refused");

        public void Send(int connectionId, ReadOnlySpan<byte> message)
        {
            Sent++;
            if (message[0] == (byte)MessageType.Challenge)
            {
                Challenge = message.ToArray();
            }
        }

        public void Disconnect(int connectionId, ReadOnlySpan<byte> reason)
        {
        }

        public int Poll(IServerTransportHandler handler) => 0;

        public void Flush()
        {
        }

        public void Dispose()
        {
        }
    }
}
