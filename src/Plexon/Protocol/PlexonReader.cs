/*
 * Walks a borrowed byte span front to back with one cursor that each successful read moves past
 * what it consumed. Strings are read as spans, spans start with a varint, and varints are read
 * byte by byte, so the lower calls' bounds checks cover the higher ones. The throwing calls wrap
 * their Try twins and accept the same input. Pass it by ref, since a copy advances only its own
 * cursor. After a failure the cursor may already stand past part of the value.
 */
using System.Buffers.Binary;
using System.Text;

namespace Plexon.Protocol;

/// <summary>
/// Reads what <see cref="PlexonWriter"/> wrote. The <c>TryRead</c> calls never throw, which is what code facing
/// untrusted bytes uses; the <c>Read</c> calls throw <see cref="PlexonFormatException"/>.
/// </summary>
public ref struct PlexonReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Stays between 0 and the data length, because every advance is checked against Remaining
    /// first; the slices rely on that.
    /// </summary>
    private int _position;

    public PlexonReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool IsAtEnd => _position >= _data.Length;

    public readonly ReadOnlySpan<byte> RemainingSpan => _data[_position..];

    public bool TryReadByte(out byte value)
    {
        if (Remaining < 1)
        {
            value = 0;
            return false;
        }
        value = _data[_position++];
        return true;
    }

    public bool TryReadBool(out bool value)
    {
        // A byte above 1 fails but is still consumed, and the value comes out false.
        var ok = TryReadByte(out var b) && b <= 1;
        value = b == 1;
        return ok;
    }

    public bool TryReadInt32(out int value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return true;
    }

    public bool TryReadInt64(out long value)
    {
        if (Remaining < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt64LittleEndian(_data[_position..]);
        _position += 8;
        return true;
    }

    public bool TryReadFloat(out float value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadSingleLittleEndian(_data[_position..]);
        _position += 4;
        return true;
    }

    public bool TryReadVarUInt(out uint value)
    {
        value = 0;
        // Low groups come first: AC 02 gives 0x2C, then 2 << 7, so 44 + 256 = 300.
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (!TryReadByte(out var b))
            {
                return false;
            }
            // The fifth byte supplies only bits 28 to 31; anything above 0x0F would overflow 32
            // bits or announce a sixth byte.
            if (shift == 28 && b > 0x0F)
            {
                return false;
            }
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A length-prefixed run of bytes, without copying.</summary>
    public bool TryReadSpan(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        // Compared as unsigned, so a huge length fails here and one that passes fits the int casts
        // below.
        if (!TryReadVarUInt(out var length) || length > (uint)Remaining)
        {
            return false;
        }
        bytes = _data.Slice(_position, (int)length);
        _position += (int)length;
        return true;
    }

    public bool TryReadString(out string value)
    {
        value = "";
        if (!TryReadSpan(out var bytes))
        {
            return false;
        }
        // The length and bytes are already consumed when decoding fails; the text then stays
        // empty.
        try
        {
            value = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    public bool TrySkip(int count)
    {
        if (count < 0 || count > Remaining)
        {
            return false;
        }
        _position += count;
        return true;
    }

    public byte ReadByte() => TryReadByte(out var v) ? v : throw Truncated();

    public bool ReadBool() => TryReadBool(out var v) ? v : throw Truncated();

    public int ReadInt32() => TryReadInt32(out var v) ? v : throw Truncated();

    public long ReadInt64() => TryReadInt64(out var v) ? v : throw Truncated();

    public float ReadFloat() => TryReadFloat(out var v) ? v : throw Truncated();

    public uint ReadVarUInt() => TryReadVarUInt(out var v) ? v : throw Truncated();

    public string ReadString() => TryReadString(out var v) ? v : throw Truncated();

    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming replacement characters;
    /// TryReadString needs that to report them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly PlexonFormatException Truncated() =>
        new($"Malformed or truncated data at byte {_position} of {_data.Length}.");
}
