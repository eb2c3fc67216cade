namespace Plexon;

/// <summary>One remote call as its handler receives it.</summary>
public sealed class RpcCall
{
    public RpcCall(NetworkView view, string method, int senderActor, RpcValue[] arguments)
    {
        View = view;
        Method = method;
        SenderActor = senderActor;
        Arguments = arguments;
    }

    public NetworkView View { get; }

    public string Method { get; }

    /// <summary>The actor the server saw sending the call.</summary>
    public int SenderActor { get; }

    public IReadOnlyList<RpcValue> Arguments { get; }

    public bool GetBool(int index) => Arguments[index].AsBool();

    public int GetInt(int index) => Arguments[index].AsInt();

    public float GetFloat(int index) => Arguments[index].AsFloat();

    public string GetString(int index) => Arguments[index].AsString();
}
