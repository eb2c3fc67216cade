namespace Plexon.Protocol;

/// <summary>
/// The connection request: protocol version, application id, game version, and for a client another process sent
/// here the room and the place held for it there (<see cref="Seat"/> 0: none).
/// </summary>
internal readonly record struct Handshake(byte ProtocolVersion, string ApplicationId, string GameVersion, string Room = "", long Seat = 0)
{
    public const int MaxFieldBytes = 128;

    public void Write(PlexonWriter writer)
    {
        writer.WriteByte(ProtocolVersion);
        writer.WriteString(ApplicationId);
        writer.WriteString(GameVersion);
        if (Seat != 0)
        {
            writer.WriteString(Room);
            writer.WriteInt64(Seat);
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
        if (!reader.TryReadString(out var room) || !reader.TryReadInt64(out var seat) || !reader.IsAtEnd
            || room.Length > Wire.MaxNameBytes || seat == 0)
        {
            return false;
        }
        handshake = new Handshake(protocol, appId, gameVersion, room, seat);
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
    public static void WriteRedirect(PlexonWriter writer, string host, int port, string room, long seat)
    {
        WriteRefusal(writer, RefusalCode.Redirect, "");
        writer.WriteString(host);
        writer.WriteVarUInt((uint)port);
        writer.WriteString(room);
        writer.WriteInt64(seat);
    }

    public static bool TryReadRedirect(ReadOnlySpan<byte> data, out string host, out int port, out string room, out long seat)
    {
        (host, port, room, seat) = ("", 0, "", 0);
        var reader = new PlexonReader(data);
        if (!reader.TryReadByte(out var code) || code != (byte)RefusalCode.Redirect || !reader.TryReadString(out _)
            || !reader.TryReadString(out host) || !reader.TryReadVarUInt(out var p) || !reader.TryReadString(out room)
            || !reader.TryReadInt64(out seat) || !reader.IsAtEnd || p is 0 or > 65535 || seat == 0 || host.Length == 0)
        {
            return false;
        }
        port = (int)p;
        return true;
    }
}
