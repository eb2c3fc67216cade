using Plexon.Protocol;

namespace Plexon.Server;

/// <summary>
/// The latest value of each observed slot of one view, as its owner last sent it: clients send only what changed, so
/// a late joiner would otherwise see a value only once it changes again. Buffers are kept, so updating allocates
/// nothing once they have grown to the values' size.
/// </summary>
internal sealed class ViewState
{
    private readonly byte[]?[] _values = new byte[Wire.MaxObserversPerView][];
    private readonly int[] _lengths = new int[Wire.MaxObserversPerView];
    private int _bytesHeld;
    private List<byte[]>? _openCalls;

    /// <summary>A bit per slot whose value is known.</summary>
    public uint Known { get; private set; }

    /// <summary>Bytes held for the values.</summary>
    public int BytesHeld => _bytesHeld;

    /// <summary>
    /// Takes the values of a view message already checked by <see cref="Wire.IsValidViewPayload"/>. A view whose
    /// values outgrow <paramref name="maxBytes"/>, or would take the room past what it may keep
    /// (<paramref name="roomBytesLeft"/>), is not kept: what one client makes the server hold stays bounded, and the
    /// message replayed to a joiner stays within the message limit. Returns the change in bytes held.
    /// </summary>
    public int Update(ReadOnlySpan<byte> payload, int maxBytes, long roomBytesLeft)
    {
        var before = _bytesHeld;
        var reader = new PlexonReader(payload);
        reader.TryReadVarUInt(out var mask);
        for (var slot = 0; mask != 0; slot++, mask >>= 1)
        {
            if ((mask & 1) == 0 || !reader.TryReadSpan(out var value))
            {
                continue;
            }
            var buffer = _values[slot];
            if (buffer is null || buffer.Length < value.Length)
            {
                var size = Math.Max(16, value.Length);
                var growth = size - (buffer?.Length ?? 0);
                if (_bytesHeld + growth > maxBytes || _bytesHeld - before + growth > roomBytesLeft)
                {
                    Forget();
                    return _bytesHeld - before;
                }
                _bytesHeld += growth;
                buffer = new byte[size];
                _values[slot] = buffer;
            }
            value.CopyTo(buffer);
            _lengths[slot] = value.Length;
            Known |= 1u << slot;
        }
        return _bytesHeld - before;
    }

    /// <summary>Whether the owner opened this method to calls from anyone.</summary>
    public bool IsOpen(ReadOnlySpan<byte> method)
    {
        if (_openCalls is null)
        {
            return false;
        }
        foreach (var name in _openCalls)
        {
            if (method.SequenceEqual(name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>False when the view already has as many open methods as it may.</summary>
    public bool Open(ReadOnlySpan<byte> method, int max)
    {
        if (IsOpen(method))
        {
            return true;
        }
        _openCalls ??= [];
        if (_openCalls.Count >= max)
        {
            return false;
        }
        _openCalls.Add(method.ToArray());
        return true;
    }

    private void Forget()
    {
        Array.Clear(_values);
        _bytesHeld = 0;
        Known = 0;
    }

    /// <summary>The payload of a view message carrying every known value.</summary>
    public void Write(PlexonWriter writer)
    {
        writer.WriteVarUInt(Known);
        for (var slot = 0; slot < Wire.MaxObserversPerView; slot++)
        {
            if ((Known & (1u << slot)) != 0)
            {
                writer.WriteVarUInt((uint)_lengths[slot]);
                writer.WriteBytes(_values[slot].AsSpan(0, _lengths[slot]));
            }
        }
    }
}
