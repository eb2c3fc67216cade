/*
 * Checks view data and rpc bodies without building their values, and encodes or decodes single
 * tagged rpc values. The validators take the reader by ref, already past any header, and must land
 * exactly on the end, so trailing bytes fail. A tag byte ahead of each value selects its layout,
 * so the write, read and skip switches have to agree on every kind.
 */
using System.Text.Unicode;

namespace Plexon.Protocol;

/// <summary>Checks and codecs shared by client and server for the message bodies they both parse.</summary>
internal static class Wire
{
    public const int MaxRpcArguments = 16;
    /// <summary>
    /// Equals the number of bits in the uint mask of a view payload, so a higher slot could not be
    /// marked.
    /// </summary>
    public const int MaxObserversPerView = 32;
    public const int MaxNameBytes = 64;
    public const int MaxTemplatePathBytes = 256;

    /// <summary>Rpc flags byte.</summary>
    public const byte RpcBuffered = 1;

    /// <summary>View data body: a mask of the observer slots present, then one length-prefixed value per set bit.</summary>
    public static bool IsValidViewPayload(ref PlexonReader reader)
    {
        if (!reader.TryReadVarUInt(out var mask))
        {
            return false;
        }
        // Mask 5 (binary 101) expects two values, for slots 0 and 2. A zero mask is valid only
        // when nothing follows it.
        while (mask != 0)
        {
            if ((mask & 1) != 0 && !reader.TryReadSpan(out _))
            {
                return false;
            }
            mask >>= 1;
        }
        return reader.IsAtEnd;
    }

    /// <summary>Rpc body after the view id: flags, method name, argument count, tagged arguments.</summary>
    public static bool IsValidRpcBody(ref PlexonReader reader)
    {
        // Any flags byte passes. The name must be 1 to 64 bytes of valid UTF-8, checked in place
        // without making a string.
        if (!reader.TryReadByte(out _) || !reader.TryReadSpan(out var method) || method.Length == 0
            || method.Length > MaxNameBytes || !Utf8.IsValid(method) || !reader.TryReadByte(out var count) || count > MaxRpcArguments)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            if (!TrySkipValue(ref reader))
            {
                return false;
            }
        }
        return reader.IsAtEnd;
    }

    /// <summary>The method name of an rpc body (after the view id) already checked by <see cref="IsValidRpcBody"/>.</summary>
    public static ReadOnlySpan<byte> RpcMethod(ReadOnlySpan<byte> body)
    {
        // Results are ignored because the body was validated before. With flags 01 and length 04,
        // Position is 2 and the name is bytes 2 to 5, returned as a view into the body.
        var reader = new PlexonReader(body);
        reader.TryReadByte(out _);
        reader.TryReadVarUInt(out var length);
        return body.Slice(reader.Position, (int)length);
    }

    public static void WriteValue(PlexonWriter writer, in RpcValue value)
    {
        writer.WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case RpcValueKind.Bool:
                writer.WriteBool(value.AsBool());
                break;
            case RpcValueKind.Int:
                writer.WriteInt32(value.AsInt());
                break;
            case RpcValueKind.Float:
                writer.WriteFloat(value.AsFloat());
                break;
            // Every kind without its own case is written as a string, so a new kind needs a case
            // here.
            default:
                writer.WriteString(value.AsString());
                break;
        }
    }

    public static bool TryReadValue(ref PlexonReader reader, out RpcValue value)
    {
        value = default;
        if (!reader.TryReadByte(out var tag))
        {
            return false;
        }
        switch ((RpcValueKind)tag)
        {
            // When a guard's read fails, the switch falls to the default, so truncated values and
            // unknown tags both return false.
            case RpcValueKind.Bool when reader.TryReadBool(out var b):
                value = b;
                return true;
            case RpcValueKind.Int when reader.TryReadInt32(out var i):
                value = i;
                return true;
            case RpcValueKind.Float when reader.TryReadFloat(out var f):
                value = f;
                return true;
            case RpcValueKind.String when reader.TryReadString(out var s):
                value = s;
                return true;
            default:
                return false;
        }
    }

    private static bool TrySkipValue(ref PlexonReader reader)
    {
        if (!reader.TryReadByte(out var tag))
        {
            return false;
        }
        // Int and Float accept any four bytes; Bool and String contents are checked as
        // TryReadValue would, so an argument that passes here also decodes there.
        return (RpcValueKind)tag switch
        {
            RpcValueKind.Bool => reader.TryReadBool(out _),
            RpcValueKind.Int => reader.TrySkip(4),
            RpcValueKind.Float => reader.TrySkip(4),
            RpcValueKind.String => reader.TryReadSpan(out var text) && Utf8.IsValid(text),
            _ => false,
        };
    }
}
