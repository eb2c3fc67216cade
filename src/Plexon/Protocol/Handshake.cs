namespace Plexon.Protocol;

/// <summary>
/// The connection request: protocol version, application id, game version, and for a client another process sent
/// here the room and the place held for it there (<see cref="Seat"/> 0: none), with the secret that proves the place is
/// its own (<see cref="SeatSecret"/> null: a request of the older form, which names a place without one).
/// </summary>
internal readonly record struct Handshake(byte ProtocolVersion, string ApplicationId, string GameVersion, string Room = "", long Seat = 0,
    byte[]? SeatSecret = null)
{
    public const int MaxFieldBytes = 128;

    /// <summary>The length of a held place's secret: 256 random bits.</summary>
    public const int SeatSecretBytes = 32;

    public void Write(PlexonWriter writer)
    {
        writer.WriteByte(ProtocolVersion);
        writer.WriteString(ApplicationId);
        writer.WriteString(GameVersion);
        if (Seat != 0)
        {
            writer.WriteString(Room);
            writer.WriteInt64(Seat);
            if (SeatSecret is not null)
            {
                WriteSecret(writer, SeatSecret);
            }
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out Handshake handshake)
    {
        handshake = default;
        var reader = new PlexonReader(data);
        if (!reader.TryReadByte(out var protocol))
        {
            return false;
        }
        if (protocol != PlexonInfo.ProtocolVersion)
        {
            handshake = new Handshake(protocol, "", "");
            return true;
        }
        if (!reader.TryReadString(out var appId) || !reader.TryReadString(out var gameVersion)
            || appId.Length > MaxFieldBytes || gameVersion.Length > MaxFieldBytes)
        {
            return false;
        }
        if (reader.IsAtEnd)
        {
            handshake = new Handshake(protocol, appId, gameVersion);
            return true;
        }
        if (!reader.TryReadString(out var room) || !reader.TryReadInt64(out var seat) || room.Length > Wire.MaxNameBytes || seat == 0)
        {
            return false;
        }
        byte[]? secret = null;
        if ((!reader.IsAtEnd && !TryReadSecret(ref reader, out secret)) || !reader.IsAtEnd)
        {
            return false;
        }
        handshake = new Handshake(protocol, appId, gameVersion, room, seat, secret);
        return true;
    }

    public static void WriteRefusal(PlexonWriter writer, RefusalCode code, string message)
    {
        writer.Clear();
        writer.WriteByte((byte)code);
        writer.WriteString(message);
    }

    public static (RefusalCode Code, string Message) ReadRefusal(ReadOnlySpan<byte> data)
    {
        var reader = new PlexonReader(data);
        if (!reader.TryReadByte(out var code))
        {
            return (RefusalCode.None, "");
        }
        return reader.TryReadString(out var message) ? ((RefusalCode)code, message) : ((RefusalCode)code, "");
    }

    /// <summary>
    /// The close data that sends a client to the process holding its room: it leaves with the disconnect, which goes
    /// out at once, instead of waiting for the next frame, and the place here is free at the same moment.
    /// </summary>
    /// <remarks>The secret goes to this client alone, over the connection it is on; no log line may carry it.</remarks>
    public static void WriteRedirect(PlexonWriter writer, string host, int port, string room, long seat, ReadOnlySpan<byte> secret)
    {
        WriteRefusal(writer, RefusalCode.Redirect, "");
        writer.WriteString(host);
        writer.WriteVarUInt((uint)port);
        writer.WriteString(room);
        writer.WriteInt64(seat);
        WriteSecret(writer, secret);
    }

    public static bool TryReadRedirect(ReadOnlySpan<byte> data, out string host, out int port, out string room, out long seat, out byte[] secret)
    {
        (host, port, room, seat, secret) = ("", 0, "", 0, []);
        var reader = new PlexonReader(data);
        if (!reader.TryReadByte(out var code) || code != (byte)RefusalCode.Redirect || !reader.TryReadString(out _)
            || !reader.TryReadString(out host) || !reader.TryReadVarUInt(out var p) || !reader.TryReadString(out room)
            || !reader.TryReadInt64(out seat) || !TryReadSecret(ref reader, out var read) || !reader.IsAtEnd
            || p is 0 or > 65535 || seat == 0 || host.Length == 0)
        {
            return false;
        }
        port = (int)p;
        secret = read;
        return true;
    }

    private static void WriteSecret(PlexonWriter writer, ReadOnlySpan<byte> secret)
    {
        writer.WriteVarUInt((uint)secret.Length);
        writer.WriteBytes(secret);
    }

    private static bool TryReadSecret(ref PlexonReader reader, out byte[] secret)
    {
        secret = [];
        if (!reader.TryReadSpan(out var bytes) || bytes.Length != SeatSecretBytes)
        {
            return false;
        }
        secret = bytes.ToArray();
        return true;
    }
}
