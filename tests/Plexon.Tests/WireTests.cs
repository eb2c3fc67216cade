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
}
