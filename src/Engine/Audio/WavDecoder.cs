/*
 * Turns the bytes of a WAV file into an AudioClip. Decode checks the RIFF header, then walks the
 * chunks: "fmt " sets the sample layout, "data" ends the walk and goes through Samples to become
 * floats, and other chunks are skipped. The format has to come before the data, because the
 * samples cannot be split without it. Unsupported layouts raise InvalidDataException before a
 * sample is read.
 */
namespace Engine.Audio;

using System.Buffers.Binary;

/// <summary>Reads RIFF WAVE files of 8-bit or 16-bit PCM, mono or stereo.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    /// <summary>
    /// Marks a format chunk whose real encoding stands further in, at byte 24.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <exception cref="InvalidDataException">The bytes are not a WAV file this decoder reads.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");
        int channels = 0, rate = 0, bits = 0;
        var sawFormat = false;
        var at = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk.
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            // Unsigned, so a size above int.MaxValue is cut to the bytes left and does not turn
            // negative.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = at + 8;
            // A chunk cut short by the end of the file is read as far as it goes.
            var length = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16) throw new InvalidDataException("The WAV format chunk is too short.");
                var f = bytes.Slice(body, length);
                var format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The two bytes at 24 replace the marker, so extensible files holding PCM pass the
                // next check; 26 is where those bytes end.
                if (format == FormatExtensible && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                if (format != FormatPcm) throw new InvalidDataException($"WAV encoding {format} is not supported (only PCM).");
                if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit WAV samples are not supported (only 8 and 16).");
                if (channels is < 1 or > 2) throw new InvalidDataException($"WAV files of {channels} channels are not supported.");
                if (rate is < 1000 or > 192000) throw new InvalidDataException($"The WAV sample rate {rate} is out of range.");
                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!sawFormat) throw new InvalidDataException("The WAV data comes before its format.");
                // The first data chunk ends decoding; whatever follows it is not read.
                return new AudioClip(name, Samples(bytes.Slice(body, length), bits, channels), channels, rate);
            }
            // Chunks are padded to an even length.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(sawFormat ? "The WAV file has no data." : "The WAV file has no format.");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int bits, int channels)
    {
        var bytesPerFrame = bits / 8 * channels;
        // Dividing before multiplying drops an incomplete last frame, which AudioClip would
        // reject: 7 bytes of 16-bit stereo make 7 / 4 = 1 frame, 2 samples.
        var count = data.Length / bytesPerFrame * channels;
        var s = new float[count];
        if (bits == 8)
        {
            // 8-bit samples are unsigned with silence at 128: 0 becomes -1, 255 about 0.992.
            for (var i = 0; i < count; i++) s[i] = (data[i] - 128) / 128f;
        }
        else
        {
            for (var i = 0; i < count; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }
        return s;
    }
}
