/*
 * Stores one remote-call argument as a kind plus a payload: 32 bits for a bool, int or float, a
 * reference for a string. The From methods, which the implicit conversions call, set both
 * together. The As methods check the kind before reading, so an int is never converted to a float
 * or the reverse.
 */
using System.Globalization;

namespace Plexon;

/// <summary>One argument of a remote call: a bool, an int, a float or a string.</summary>
public readonly struct RpcValue : IEquatable<RpcValue>
{
    private readonly int _bits;
    private readonly string? _text;

    private RpcValue(RpcValueKind kind, int bits, string? text)
    {
        Kind = kind;
        _bits = bits;
        _text = text;
    }

    public RpcValueKind Kind { get; }

    public static RpcValue FromBool(bool value) => new(RpcValueKind.Bool, value ? 1 : 0, null);

    public static RpcValue FromInt(int value) => new(RpcValueKind.Int, value, null);

    /// <summary>
    /// Keeps the raw bit pattern, so 1f is stored as 1065353216 and AsFloat restores it exactly.
    /// </summary>
    public static RpcValue FromFloat(float value) => new(RpcValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    /// <summary>
    /// Null is stored as an empty string, so the two compare equal afterwards.
    /// </summary>
    public static RpcValue FromString(string? value) => new(RpcValueKind.String, 0, value ?? "");

    public static implicit operator RpcValue(bool value) => FromBool(value);

    public static implicit operator RpcValue(int value) => FromInt(value);

    public static implicit operator RpcValue(float value) => FromFloat(value);

    public static implicit operator RpcValue(string? value) => FromString(value);

    public bool AsBool() => Kind == RpcValueKind.Bool ? _bits != 0 : throw Mismatch(RpcValueKind.Bool);

    public int AsInt() => Kind == RpcValueKind.Int ? _bits : throw Mismatch(RpcValueKind.Int);

    public float AsFloat() => Kind == RpcValueKind.Float ? BitConverter.Int32BitsToSingle(_bits) : throw Mismatch(RpcValueKind.Float);

    public string AsString() => Kind == RpcValueKind.String ? _text ?? "" : throw Mismatch(RpcValueKind.String);

    /// <summary>
    /// Kind keeps true and the int 1 apart, as both store 1. Floats compare by bits, unlike the
    /// float operator: a NaN equals one with the same bits, while 0f and -0f differ.
    /// </summary>
    public bool Equals(RpcValue other) => Kind == other.Kind && _bits == other._bits && string.Equals(_text, other._text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RpcValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _bits, _text);

    public static bool operator ==(RpcValue left, RpcValue right) => left.Equals(right);

    public static bool operator !=(RpcValue left, RpcValue right) => !left.Equals(right);

    /// <summary>
    /// A default RpcValue has kind 0, which no enum member uses: it prints as (none) and each As
    /// method throws on it.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RpcValueKind.Bool => AsBool() ? "true" : "false",
        RpcValueKind.Int => AsInt().ToString(CultureInfo.InvariantCulture),
        RpcValueKind.Float => AsFloat().ToString(CultureInfo.InvariantCulture),
        RpcValueKind.String => "\"" + AsString() + "\"",
        _ => "(none)",
    };

    private InvalidCastException Mismatch(RpcValueKind wanted) =>
        new($"The remote-call argument is a {Kind}, not a {wanted}.");
}
