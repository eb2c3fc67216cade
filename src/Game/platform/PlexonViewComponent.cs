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
    /// <summary>Buffered calls kept for announcing the object again; a room keeps no more per player by default.</summary>
    internal const int MaxKeptCalls = 64;

    private NetworkView? _view;
    // The view the object was last bound to: the target of calls run here while the connection is away.
    private NetworkView? _lastView;

    // A view's owner never changes: kept here, as every script of every copy asks each frame.
    private bool _mine;
    private int _ownerActor;
    private PlexonRoomConnection? _connection;

    // What the scripts gave the view, so that a new view after a lost connection gets the same.
    private readonly List<TextSlot> _slots = new();
    private readonly List<(string Method, Action<RpcCall> Handler)> _handlers = new();
    private readonly List<(string Method, RpcValue[] Arguments)> _keptCalls = new();

    public NetworkView View => _view ?? throw new InvalidOperationException("The view component is not bound to a view.");

    /// <summary>True on the copy of the client that spawned the object, also while its connection is away.</summary>
    public bool IsMine => _mine;

    public bool IsLocal => IsMine;

    public int OwnerActor => _ownerActor;

    /// <summary>A local object whose connection was lost: it plays on here and waits to be announced to a new room.</summary>
    public bool IsDetached => _mine && _view is null;

    /// <summary>The template the object was spawned from.</summary>
    public string TemplatePath { get; private set; } = "";

    internal void Bind(NetworkView view, PlexonRoomConnection connection)
    {
        _view = view;
        _lastView = view;
        _mine = view.IsLocal;
        _ownerActor = view.OwnerActor;
        _connection = connection;
        TemplatePath = view.TemplatePath;
        view.Tag = this;
    }

    /// <summary>
    /// Makes the object this client's own before any room knows it: it plays as a detached one does, and a later room
    /// would be told of it by <see cref="PlexonRoomConnection.AnnounceKept"/>.
    /// </summary>
    internal void BindAlone(string templatePath, PlexonRoomConnection connection)
    {
        _mine = true;
        _ownerActor = 0;
        _connection = connection;
        TemplatePath = templatePath;
    }

    /// <summary>Forgets the view, which is gone; the object is being destroyed with it.</summary>
    internal void Unbind()
    {
        _view = null;
        _mine = false;
    }

    /// <summary>The view is gone with the connection but the local object stays: it keeps being this client's own.</summary>
    internal void Detach()
    {
        if (_view is { } view) view.Tag = null;
        _view = null;
    }

    /// <summary>
    /// Takes the new view of a detached object: the same observers and handlers, and the object's buffered calls
    /// again for the others, so that they see it as it is.
    /// </summary>
    internal void Rebind(NetworkView view)
    {
        Bind(view, _connection!);
        foreach (var slot in _slots) view.Observe(slot);
        foreach (var (method, handler) in _handlers) view.RegisterRpc(method, handler);
        foreach (var (method, arguments) in _keptCalls) view.Rpc(method, RpcTarget.OthersBuffered, arguments);
    }

    /// <summary>Adds the next observed text; every copy must add its observers in the same order.</summary>
    public void Observe(IViewTextObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        var slot = new TextSlot(this, observer);
        if (!IsDetached) View.Observe(slot);
        _slots.Add(slot);
    }

    /// <summary>Sets the handler of a method name; calls that arrived before it are handed over now.</summary>
    public void RegisterRpc(string method, Action<RpcCall> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Action<RpcCall> guarded = call =>
        {
            if (Alive) handler(call);
        };
        if (!IsDetached) View.RegisterRpc(method, guarded);
        _handlers.RemoveAll(h => h.Method == method);
        _handlers.Add((method, guarded));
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
            if (call.SenderActor != _ownerActor)
            {
                ForgedCallsDropped++;
                Log.Warning($"PlexonViewComponent: '{method}' on '{SceneObject.Name}' came from actor {call.SenderActor}, not its owner {_ownerActor}; dropped");
                return;
            }
            if (TryArgument(call, out T value)) handler(value);
            else Log.Warning($"PlexonViewComponent: '{method}' on '{SceneObject.Name}' expects one {typeof(T).Name}; the call is dropped");
        });
    }

    /// <summary>Runs the call here at once, then on every other copy.</summary>
    public void RpcAll(string method, params ReadOnlySpan<RpcValue> arguments)
    {
        if (IsDetached) RunHere(method, arguments);
        else View.Rpc(method, RpcTarget.All, arguments);
    }

    /// <summary>As <see cref="RpcAll"/>, and kept by the server for players who join later.</summary>
    public void RpcAllBuffered(string method, params ReadOnlySpan<RpcValue> arguments)
    {
        // A buffered call sets a state (a look, a name, a size): the last one of each method says it all.
        _keptCalls.RemoveAll(c => c.Method == method);
        if (_keptCalls.Count >= MaxKeptCalls) _keptCalls.RemoveAt(0);
        _keptCalls.Add((method, arguments.ToArray()));
        if (IsDetached) RunHere(method, arguments);
        else View.Rpc(method, RpcTarget.AllBuffered, arguments);
    }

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

    private void RunHere(string method, ReadOnlySpan<RpcValue> arguments)
    {
        if (_lastView is null) return;
        foreach (var (name, handler) in _handlers)
        {
            if (name == method) handler(new RpcCall(_lastView, method, _ownerActor, arguments.ToArray()));
        }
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
