namespace Plexon.Tests;

public sealed class WireTests
{
    [Theory]
    [InlineData(0u)]
    [InlineData(127u)]
    [InlineData(128u)]
    [InlineData(uint.MaxValue)]
    public void VarUInt_RoundTrips(uint value)
    {
        var writer = new PlexonWriter();
        writer.WriteVarUInt(value);
        var reader = new PlexonReader(writer.WrittenSpan);
        Assert.True(reader.TryReadVarUInt(out var read));
        Assert.Equal(value, read);
        // Fails if the writer left bytes that the reader did not consume.
        Assert.True(reader.IsAtEnd);
    }

    [Fact]
    public void Reader_RefusesEveryTruncationOfAValidMessage()
    {
        var writer = new PlexonWriter(16);
        writer.WriteInt32(-5);
        writer.WriteString("grüße");
        writer.WriteFloat(1.5f);
        var full = writer.WrittenSpan.ToArray();

        // Covers every proper prefix, from no bytes to one byte short. The reads are chained with
        // &&, so the first that fails ends the chain, and at least one must.
        for (var length = 0; length < full.Length; length++)
        {
            var reader = new PlexonReader(full.AsSpan(0, length));
            var complete = reader.TryReadInt32(out _) && reader.TryReadString(out _) && reader.TryReadFloat(out _);
            Assert.False(complete, $"accepted {length} of {full.Length} bytes");
        }
        var whole = new PlexonReader(full);
        Assert.Equal((-5, "grüße", 1.5f), (whole.ReadInt32(), whole.ReadString(), whole.ReadFloat()));
    }

    [Fact]
    public void ThrowingReads_ReportTruncation()
    {
        Assert.Throws<PlexonFormatException>(() => new PlexonReader([1, 2]).ReadInt32());
    }

    private static readonly byte[] Secret = [.. Enumerable.Range(1, Handshake.SeatSecretBytes).Select(i => (byte)i)];

    [Fact]
    public void AHandshakeWithAHeldPlace_RoundTrips_AndEveryBadOneIsMalformed()
    {
        var writer = new PlexonWriter();
        new Handshake(PlexonInfo.ProtocolVersion, "app", "1", "room-7", 42, Secret).Write(writer);
        Assert.True(Handshake.TryRead(writer.WrittenSpan, out var read));
        Assert.Equal(("app", "1", "room-7", 42L), (read.ApplicationId, read.GameVersion, read.Room, read.Seat));
        Assert.Equal(Secret, read.SeatSecret);
        var full = writer.WrittenSpan.ToArray();
        // The older form, a place without a secret, still reads: the server refuses it as a claim.
        writer.Clear();
        new Handshake(PlexonInfo.ProtocolVersion, "app", "1", "room-7", 42).Write(writer);
        Assert.True(Handshake.TryRead(writer.WrittenSpan, out var older));
        Assert.Equal((42L, (byte[]?)null), (older.Seat, older.SeatSecret));

        // Cut inside the secret, the seat or the room, with a byte more, a zero seat, a room name over the limit, a
        // secret of another length.
        var bad = new List<byte[]> { full[..^1], full[..^(Handshake.SeatSecretBytes + 1)][..^1], full[..^(Handshake.SeatSecretBytes + 9)],
            full.Append((byte)0).ToArray() };
        var cases = new (string Room, long Seat, byte[] Secret)[]
        {
            ("room-7", 0, Secret), (new string('r', Wire.MaxNameBytes + 1), 42, Secret),
            ("room-7", 42, []), ("room-7", 42, Secret[..^1]), ("room-7", 42, [.. Secret, 0]),
        };
        foreach (var (room, seat, secret) in cases)
        {
            writer.Clear();
            new Handshake(PlexonInfo.ProtocolVersion, "app", "1").Write(writer);
            writer.WriteString(room);
            writer.WriteInt64(seat);
            writer.WriteVarUInt((uint)secret.Length);
            writer.WriteBytes(secret);
            bad.Add(writer.WrittenSpan.ToArray());
        }
        Assert.All(bad, b => Assert.False(Handshake.TryRead(b, out _)));
    }

    [Fact]
    public void ARedirect_RoundTrips_AndNoOtherCloseDataReadsAsOne()
    {
        var writer = new PlexonWriter();
        Handshake.WriteRedirect(writer, "10.0.0.2", 47811, "room-7", 42, Secret);
        Assert.True(Handshake.TryReadRedirect(writer.WrittenSpan, out var host, out var port, out var room, out var seat, out var secret));
        Assert.Equal(("10.0.0.2", 47811, "room-7", 42L), (host, port, room, seat));
        Assert.Equal(Secret, secret);
        Assert.Equal(RefusalCode.Redirect, Handshake.ReadRefusal(writer.WrittenSpan).Code);

        var full = writer.WrittenSpan.ToArray();
        // Cut inside the secret, without it (the older form), with a byte more.
        var bad = new List<byte[]> { full[..^1], full[..^(Handshake.SeatSecretBytes + 1)], full.Append((byte)0).ToArray() };
        var cases = new (string Host, int Port, long Seat, byte[] Secret)[]
        {
            ("", 47811, 42, Secret), ("10.0.0.2", 0, 42, Secret), ("10.0.0.2", 70000, 42, Secret), ("10.0.0.2", 47811, 0, Secret),
            ("10.0.0.2", 47811, 42, []), ("10.0.0.2", 47811, 42, Secret[..^1]), ("10.0.0.2", 47811, 42, [.. Secret, 0]),
        };
        foreach (var (h, p, s, k) in cases)
        {
            Handshake.WriteRedirect(writer, h, p, "room-7", s, k);
            bad.Add(writer.WrittenSpan.ToArray());
        }
        Handshake.WriteRefusal(writer, RefusalCode.ServerShutdown, "bye");
        bad.Add(writer.WrittenSpan.ToArray());
        Assert.All(bad, b => Assert.False(Handshake.TryReadRedirect(b, out _, out _, out _, out _, out _)));
    }
}
