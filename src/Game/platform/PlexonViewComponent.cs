namespace Game.Platform;

using System.Buffers;
using System.Text;
using System.Text.Unicode;
using Plexon;
using Plexon.Protocol;

/// <summary>
/// The networked side of a spawned object, on its root: whether this copy is the local one, its owner, the texts
/// it observes and its remote calls. Attached before any creation callback of the copy runs.
/// </summary>
public sealed class PlexonViewComponent : Component, INetworkOwnership
{
    private NetworkView? _view;

    // A view's owner never changes: kept here, as every script of every copy asks each frame.
    private bool _mine;
    private PlexonRoomConnection? _connection;

    public NetworkView View => _view ?? throw new InvalidOperationException("The view component is not bound to a view.");

    /// <summary>True on the copy of the client that spawned the object.</summary>
    public bool IsMine => _mine;

    public bool IsLocal => IsMine;

    public int OwnerActor => _view?.OwnerActor ?? 0;

    internal void Bind(NetworkView view, PlexonRoomConnection connection)
    {
        _view = view;
        _mine = view.IsLocal;
        _connection = connection;
        view.Tag = this;
    }

    /// <summary>Forgets the view, which is gone; the object is being destroyed with it.</summary>
    internal void Unbind()
    {
        _view = null;
        _mine = false;
    }

    /// <summary>Adds the next observed text; every copy must add its observers in the same order.</summary>
    public void Observe(IViewTextObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        View.Observe(new TextSlot(this, observer));
    }

    /// <summary>Sets the handler of a method name; calls that arrived before it are handed over now.</summary>
    public void RegisterRpc(string method, Action<RpcCall> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        View.RegisterRpc(method, call =>
        {
            if (Alive) handler(call);
        });
    }

    /// <summary>A handler of a one-argument call; a call whose argument is of another kind is logged and dropped.</summary>
    public void RegisterRpc<T>(string method, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RegisterRpc(method, call =>
        {
            if (TryArgument(call, out T value)) handler(value);
            else Log.Warning($"PlexonViewComponent: '{method}' on '{SceneObject.Name}' expects one {typeof(T).Name}; the call is dropped");
        });
    }

    /// <summary>Calls dropped by <see cref="RegisterOwnerRpc{T}"/> for coming from a player other than the object's owner.</summary>
    public static int ForgedCallsDropped { get; private set; }

    /// <summary>As <see cref="RegisterRpc{T}"/>, for a call only the object's owner may make: any other sender's is dropped and counted.</summary>
    public void RegisterOwnerRpc<T>(string method, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RegisterRpc(method, call =>
        {
            if (call.SenderActor != View.OwnerActor)
            {
                ForgedCallsDropped++;
                Log.Warning($"PlexonViewComponent: '{method}' on '{SceneObject.Name}' came from actor {call.SenderActor}, not its owner {View.OwnerActor}; dropped");
                return;
            }
            if (TryArgument(call, out T value)) handler(value);
            else Log.Warning($"PlexonViewComponent: '{method}' on '{SceneObject.Name}' expects one {typeof(T).Name}; the call is dropped");
        });
    }

    /// <summary>Runs the call here at once, then on every other copy.</summary>
    public void RpcAll(string method, params ReadOnlySpan<RpcValue> arguments) => View.Rpc(method, RpcTarget.All, arguments);

    /// <summary>As <see cref="RpcAll"/>, and kept by the server for players who join later.</summary>
    public void RpcAllBuffered(string method, params ReadOnlySpan<RpcValue> arguments) => View.Rpc(method, RpcTarget.AllBuffered, arguments);

    protected override void OnDestroyed()
    {
        var view = _view;
        _view = null;
        _mine = false;
        if (view is null) return;
        view.Tag = null;
        // The object went first (a scene change): its copies elsewhere must go too.
        if (view.IsLocal && !view.IsDestroyed && _connection is { InRoom: true } connection) connection.Client.Destroy(view);
    }

    private bool Alive => !IsRemoved && !SceneObject.IsDestroyed;

    private static bool TryArgument<T>(RpcCall call, out T value)
    {
        value = default!;
        if (call.Arguments.Count != 1) return false;
        var a = call.Arguments[0];
        object? v = a.Kind switch
        {
            RpcValueKind.Bool when typeof(T) == typeof(bool) => a.AsBool(),
            RpcValueKind.Int when typeof(T) == typeof(int) => a.AsInt(),
            RpcValueKind.Int when typeof(T) == typeof(float) => (float)a.AsInt(),
            RpcValueKind.Float when typeof(T) == typeof(float) => a.AsFloat(),
            RpcValueKind.String when typeof(T) == typeof(string) => a.AsString(),
            _ => null,
        };
        if (v is not T typed) return false;
        value = typed;
        return true;
    }

    /// <summary>One observed text on the wire.</summary>
    /// <remarks>Texts go through reused buffers, not strings: every player's pose passes here ten times a second.</remarks>
    private sealed class TextSlot(PlexonViewComponent owner, IViewTextObserver observer) : IViewObserver
    {
        private readonly StringBuilder _text = new(256);
        private char[] _chars = new char[256];
        private uint _sequence;

        public void WriteView(PlexonWriter writer)
        {
            _text.Clear();
            if (owner.Alive) observer.WriteViewText(_text);
            var length = _text.Length;
            if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
            _text.CopyTo(0, _chars, 0, length);
            writer.WriteString(_chars.AsSpan(0, length));
            // The view drops a value equal to the last one; a text with items (a repeated chat line or gesture) must still go.
            if (length > 0) writer.WriteVarUInt(++_sequence);
        }

        public void ReadView(ref PlexonReader reader)
        {
            if (!reader.TryReadSpan(out var bytes) || !owner.Alive) return;
            // UTF-16 never needs more units than UTF-8 has bytes.
            if (_chars.Length < bytes.Length) _chars = new char[Math.Max(bytes.Length, _chars.Length * 2)];
            if (Utf8.ToUtf16(bytes, _chars, out _, out var written, replaceInvalidSequences: false) != OperationStatus.Done) return;
            observer.ReadViewText(_chars.AsSpan(0, written));
        }
    }
}
