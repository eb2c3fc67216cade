/*
 * Feeds WavDecoder small WAV files assembled in memory and checks the clip or the refusal that
 * comes back. Riff wraps chunks into a file, Format writes the body of a format chunk and Pcm16
 * the sample bytes, so a test can vary one property at a time. The encoder is checked by a round
 * trip through the decoder, and the sound generators by the range, loudness and length of their
 * clips.
 */
namespace Engine.Tests.Audio;

using System.Buffers.Binary;
using Engine.Audio;

public class WavTests
{
    /// <summary>A RIFF WAVE file from its chunks; odd chunks get their pad byte.</summary>
    internal static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        // The list starts with the form type because the RIFF size counts these four bytes along
        // with the chunks.
        var body = new List<byte>("WAVE"u8.ToArray());
        foreach (var (id, b) in chunks)
        {
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            // The length leaves out the pad byte: a body of 3 bytes is announced as 3 but takes up
            // 4.
            body.AddRange(BitConverter.GetBytes(b.Length));
            body.AddRange(b);
            if (b.Length % 2 == 1) body.Add(0);
        }
        return [.. "RIFF"u8.ToArray(), .. BitConverter.GetBytes(body.Count), .. body];
    }

    /// <summary>
    /// Gives 16 bytes for a plain format, or 40 for the extensible layout when a sub-format is
    /// passed. Values are written unchecked, which lets the refusal cases ask for odd ones.
    /// </summary>
    internal static byte[] Format(int format, int channels, int rate, int bits, int? subFormat = null)
    {
        var f = new byte[subFormat is null ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        if (subFormat is { } sub)
        {
            // The extension holds the 22 bytes after its own size field, 18 + 22 = 40. The
            // sub-format code goes into the first two bytes of the identifier at offset 24; the
            // rest stays zero.
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), (ushort)sub);
        }
        return f;
    }

    private static byte[] Pcm16(params short[] samples) => samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray();

    [Fact]
    public void Decode_8BitMono_MapsUnsignedBytesAroundTheMiddle()
    {
        // Each byte maps to (b - 128) / 128, so 0 gives -1, 128 gives 0 and 255 just misses 1.
        // Three data bytes also bring a pad byte, which must not count as a fourth frame.
        var clip = WavDecoder.Decode(Riff(("fmt ", Format(1, 1, 8000, 8)), ("data", [0, 128, 255])), "beep");

        Assert.Equal(("beep", 1, 8000, 3), (clip.Name, clip.Channels, clip.Frequency, clip.FrameCount));
        Assert.Equal(new[] { -1f, 0f, 127 / 128f }, clip.Samples.ToArray());
    }

    [Fact]
    public void Decode_16BitStereoAfterAnOddChunk_KeepsFramesInterleaved()
    {
        // The 3-byte chunk in front is padded to 4, so a reader that ignores padding would miss
        // the format chunk. Four shorts over two channels make two frames.
        var wav = Riff(("LIST", [1, 2, 3]), ("fmt ", Format(0xFFFE, 2, 44100, 16, subFormat: 1)), ("data", Pcm16(-32768, 16384, 32767, 0)));

        var clip = WavDecoder.Decode(wav);

        Assert.Equal((2, 44100, 2), (clip.Channels, clip.Frequency, clip.FrameCount));
        Assert.Equal(new[] { -1f, 0.5f, 32767 / 32768f, 0f }, clip.Samples.ToArray());
        Assert.Equal(2 / 44100.0, clip.Length, 12);
    }

    [Fact]
    public void EncodeThenDecode_GivesTheSamplesBackToSixteenBits()
    {
        var tone = SoundGenerator.Tone(440, 0.05f);

        var back = WavDecoder.Decode(WavEncoder.Encode(tone));

        Assert.Equal((tone.Channels, tone.Frequency, tone.FrameCount), (back.Channels, back.Frequency, back.FrameCount));
        // The tolerance is about three steps of 1/32768, enough for the rounding to 16 bits.
        for (var i = 0; i < tone.Samples.Length; i++) Assert.Equal(tone.Samples[i], back.Samples[i], 1e-4f);
    }

    /// <summary>
    /// Each row holds a label for the test output, the bytes, and a fragment the exception message
    /// must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "Not a WAV" },
        { "another format", "OggS\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), "Not a WAV" },
        { "float samples", Riff(("fmt ", Format(3, 1, 8000, 32)), ("data", new byte[8])), "encoding 3" },
        { "24-bit", Riff(("fmt ", Format(1, 1, 8000, 24)), ("data", new byte[6])), "24-bit" },
        { "six channels", Riff(("fmt ", Format(1, 6, 8000, 16)), ("data", new byte[12])), "6 channels" },
        { "no data", Riff(("fmt ", Format(1, 1, 8000, 16))), "no data" },
        { "data first", Riff(("data", new byte[2]), ("fmt ", Format(1, 1, 8000, 16))), "before its format" },
        { "short format", Riff(("fmt ", new byte[8]), ("data", new byte[2])), "too short" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Decode_WhatItCannotRead_ThrowsInvalidDataWithTheReason(string _, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Generators_GiveShortAudibleClipsWithinRange()
    {
        foreach (var clip in new[] { SoundGenerator.Footstep(), SoundGenerator.Footstep(7), SoundGenerator.Click(), SoundGenerator.Tone(880, 0.2f) })
        {
            // The peak must reach 0.1, since a clip of pure zeros would pass the range check on
            // its samples.
            var peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s) && s is >= -1f and <= 1f, $"{clip.Name}: sample {s}");
                peak = Math.Max(peak, Math.Abs(s));
            }
            Assert.InRange(peak, 0.1f, 1f);
            Assert.InRange(clip.Length, 0.01, 0.5);
        }
        // Different arguments must give different footsteps.
        Assert.NotEqual(SoundGenerator.Footstep(1).Samples.ToArray(), SoundGenerator.Footstep(2).Samples.ToArray());
    }
}
