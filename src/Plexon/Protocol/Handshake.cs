namespace Plexon.Protocol;

/// <summary>The connection request: protocol version, application id, game version.</summary>
internal readonly record struct Handshake(byte ProtocolVersion, string ApplicationId, string GameVersion)
{
    public const int MaxFieldBytes = 128;

    public void Write(PlexonWriter writer)
    {
        writer.WriteByte(ProtocolVersion);
        writer.WriteString(ApplicationId);
        writer.WriteString(GameVersion);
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
        handshake = new Handshake(protocol, appId, gameVersion);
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
}
