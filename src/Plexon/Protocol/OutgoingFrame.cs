namespace Plexon.Protocol;

/// <summary>
/// The server messages bound for one client during one poll, as one frame: a lone message goes as it is, several as a
/// <see cref="MessageType.Batch"/>. The buffer is kept and reused, so queuing allocates nothing.
/// </summary>
internal sealed class OutgoingFrame
{
    /// <summary>Under one LiteNetLib packet (MTU 1024 less its headers), so a batch is never fragmented.</summary>
    public const int MaxBytes = 1000;

    private readonly PlexonWriter _writer = new(MaxBytes);
    private int _singleStart;
    private int _singleLength;

    public int Count { get; private set; }

    public ReadOnlySpan<byte> Frame => Count == 1 ? _writer.WrittenSpan.Slice(_singleStart, _singleLength) : _writer.WrittenSpan;

    /// <summary>False when the message does not fit beside what is queued (or alone): send the frame first, or the message by itself.</summary>
    public bool TryAdd(ReadOnlySpan<byte> message)
    {
        var needed = (Count == 0 ? 1 : 0) + VarUIntSize((uint)message.Length) + message.Length;
        if (_writer.Length + needed > MaxBytes)
        {
            return false;
        }
        if (Count == 0)
        {
            _writer.WriteByte((byte)MessageType.Batch);
        }
        _writer.WriteVarUInt((uint)message.Length);
        if (Count == 0)
        {
            (_singleStart, _singleLength) = (_writer.Length, message.Length);
        }
        _writer.WriteBytes(message);
        Count++;
        return true;
    }

    public void Clear()
    {
        _writer.Clear();
        Count = 0;
    }

    private static int VarUIntSize(uint value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }
}
