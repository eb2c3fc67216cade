using System.Numerics;
using Plexon.Protocol;

namespace Plexon;

/// <summary>
/// The networked side of one spawned object. The copy on the spawning client is local: its observers write, and
/// it is the only copy whose data the server accepts. Every other copy is remote: its observers read.
/// </summary>
public sealed class NetworkView
{
    private const int MaxPending = 64;

    private readonly PlexonClient _client;
    private readonly List<IViewObserver> _observers = [];
    private readonly List<byte[]?> _lastSent = [];
    private readonly List<int> _lastSentLength = [];
    private readonly Dictionary<string, Action<RpcCall>> _handlers = new(StringComparer.Ordinal);
    private List<RpcCall>? _pendingCalls;
    private List<(int Slot, byte[] Value)>? _pendingValues;

    internal NetworkView(PlexonClient client, int id, int ownerActor, bool isLocal, string templatePath, Vector3 position, Quaternion rotation)
    {
        _client = client;
        Id = id;
        OwnerActor = ownerActor;
        IsLocal = isLocal;
        TemplatePath = templatePath;
        Position = position;
        Rotation = rotation;
    }

    public int Id { get; }

    public int OwnerActor { get; }

    /// <summary>True on the copy of the client that spawned the object.</summary>
    public bool IsLocal { get; }

    /// <summary>The template path the object was spawned from.</summary>
    public string TemplatePath { get; }

    /// <summary>Where the object was spawned.</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>True once the object is gone: destroyed, its owner left, or this client left the room.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Free for the caller, typically the scene object that stands for this view.</summary>
    public object? Tag { get; set; }

    public IReadOnlyList<IViewObserver> Observers => _observers;

    /// <summary>Adds the next observer; every copy must add its observers in the same order.</summary>
    public void Observe(IViewObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        _observers.Add(observer);
        _lastSent.Add(null);
        _lastSentLength.Add(0);
        if (_pendingValues is null)
        {
            return;
        }
        var slot = _observers.Count - 1;
        var waiting = _pendingValues.FindAll(p => p.Slot == slot);
        _pendingValues.RemoveAll(p => p.Slot == slot);
        foreach (var (_, value) in waiting)
        {
            DeliverValue(slot, value);
        }
    }

    /// <summary>Sets the handler of a method name; calls that came before it are handed over now, in order.</summary>
    public void RegisterRpc(string method, Action<RpcCall> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[method] = handler;
        if (_pendingCalls is null)
        {
            return;
        }
        var waiting = _pendingCalls.FindAll(c => c.Method == method);
        _pendingCalls.RemoveAll(c => c.Method == method);
        foreach (var call in waiting)
        {
            Deliver(call);
        }
    }

    /// <summary>
    /// Calls <paramref name="method"/> on this object's copies. With <see cref="RpcTarget.All"/> this client's
    /// handler runs before the call returns; the other peers run it when it arrives, in the order calls were made.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params ReadOnlySpan<RpcValue> arguments) =>
        _client.SendRpc(this, method, target, arguments);

    /// <summary>
    /// Each write carries the object's whole state (a pose), so a later one makes an earlier one obsolete: the values
    /// may then travel unreliable, with the last ones repeated reliably once they stop changing. Leave it off where
    /// the values carry events (a chat line, a gesture) that must each arrive once.
    /// </summary>
    public bool ValuesSupersede { get; set; }

    /// <summary>
    /// Lets any player of the room call <paramref name="method"/> on this object. By default the server relays and
    /// keeps a call on an object only when its owner makes it; a handler of an opened method should still check
    /// <see cref="RpcCall.SenderActor"/> where it matters who called.
    /// </summary>
    public void OpenRpc(string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsLocal)
        {
            throw new InvalidOperationException("Only the owner opens a method of its object.");
        }
        _client.SendOpenRpc(this, method);
    }

    internal void Deliver(RpcCall call)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!_handlers.TryGetValue(call.Method, out var handler))
        {
            _pendingCalls ??= [];
            if (_pendingCalls.Count >= MaxPending)
            {
                _client.Report($"Plexon: view {Id} has no handler for '{_pendingCalls[0].Method}'; the call is dropped");
                _pendingCalls.RemoveAt(0);
            }
            _pendingCalls.Add(call);
            return;
        }
        try
        {
            handler(call);
        }
        catch (Exception e)
        {
            _client.Report($"Plexon: the handler of '{call.Method}' on view {Id} failed: {e}");
        }
    }

    internal void DeliverValue(int slot, ReadOnlySpan<byte> value)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (slot >= _observers.Count)
        {
            _pendingValues ??= [];
            if (_pendingValues.Count >= MaxPending)
            {
                _pendingValues.RemoveAt(0);
            }
            _pendingValues.Add((slot, value.ToArray()));
            return;
        }
        var reader = new PlexonReader(value);
        try
        {
            _observers[slot].ReadView(ref reader);
        }
        catch (Exception e)
        {
            _client.Report($"Plexon: observer {slot} of view {Id} failed to read: {e}");
        }
    }

    /// <summary>Writes the values that changed since the last tick into <paramref name="values"/>; the mask has a bit per value written.</summary>
    /// <summary>Sent as values that supersede the earlier ones: the next message must carry them all again.</summary>
    internal bool SentSuperseding { get; set; }

    /// <summary>The mask of every observer slot: a message with it carries every value of the view.</summary>
    internal uint AllSlots => Math.Min(_observers.Count, Wire.MaxObserversPerView) is var count && count >= 32 ? uint.MaxValue : (1u << count) - 1;

    /// <summary>Every value last written, changed or not, as one view data body; returns <see cref="AllSlots"/>.</summary>
    internal uint WriteLastSent(PlexonWriter values)
    {
        uint mask = 0;
        values.Clear();
        var count = Math.Min(_observers.Count, Wire.MaxObserversPerView);
        for (var slot = 0; slot < count; slot++)
        {
            var last = _lastSent[slot];
            if (last is null)
            {
                continue;
            }
            mask |= 1u << slot;
            values.WriteVarUInt((uint)_lastSentLength[slot]);
            values.WriteBytes(last.AsSpan(0, _lastSentLength[slot]));
        }
        return mask;
    }

    internal uint WriteChanged(PlexonWriter scratch, PlexonWriter values)
    {
        uint mask = 0;
        values.Clear();
        var count = Math.Min(_observers.Count, Wire.MaxObserversPerView);
        for (var slot = 0; slot < count; slot++)
        {
            scratch.Clear();
            try
            {
                _observers[slot].WriteView(scratch);
            }
            catch (Exception e)
            {
                _client.Report($"Plexon: observer {slot} of view {Id} failed to write: {e}");
                continue;
            }
            var written = scratch.WrittenSpan;
            var last = _lastSent[slot];
            if (last is not null && written.SequenceEqual(last.AsSpan(0, _lastSentLength[slot])))
            {
                continue;
            }
            if (last is null || last.Length < written.Length)
            {
                last = new byte[Math.Max(16, written.Length)];
                _lastSent[slot] = last;
            }
            written.CopyTo(last);
            _lastSentLength[slot] = written.Length;
            mask |= 1u << slot;
            values.WriteVarUInt((uint)written.Length);
            values.WriteBytes(written);
        }
        return mask;
    }
}
