namespace Plexon;

/// <summary>The argument types a remote call can carry; the values are the wire tags.</summary>
public enum RpcValueKind : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
}
