namespace Plexon.Transport;

/// <summary>
/// The envelope every datagram travels in. A client first sends a hello with its key share; the server answers with a
/// cookie (a keyed hash of the client's address, port, key share and the time) and its own key share, and keeps
/// nothing; the client's second hello echoes the cookie and carries the library's connection request sealed under
/// the agreed keys. From then on every datagram either way is sealed: encrypted and tagged, checked before anything
/// reads it. The kinds' low five bits lie past the library's own packet kinds, so a server of an older protocol drops
/// them unread.
/// </summary>
internal static class SealWire
{
    public const byte Version = 1;

    /// <summary>Off only for a benchmark's comparison, at both ends: datagrams pass bare, as before the envelope.</summary>
    internal static bool Disabled { get; set; }

    public const byte Hello = 0x1D;
    public const byte Retry = 0x1E;
    public const byte Sealed = 0x1F;

    /// <summary>An uncompressed P-256 point: 0x04, then x and y.</summary>
    public const int KeyShareBytes = 65;
    public const int CookieBytes = 16;
    public const int IdBytes = 4;
    public const int CounterBytes = 8;
    public const int TagBytes = 16;

    /// <summary>Kind, version, key share, cookie (zeros in the first hello).</summary>
    public const int HelloHeaderBytes = 2 + KeyShareBytes + CookieBytes;

    /// <summary>Kind, version, cookie, the server's key share.</summary>
    public const int RetryBytes = 2 + CookieBytes + KeyShareBytes;

    /// <summary>A first hello is padded to this: the answer to a forged address is never larger than what came.</summary>
    public const int FirstHelloBytes = 128;

    /// <summary>Kind, the receiver's id for the session, counter; the tag after the text.</summary>
    public const int SealedHeaderBytes = 1 + IdBytes + CounterBytes;

    public const int SealedOverhead = SealedHeaderBytes + TagBytes;

    /// <summary>What the second hello adds in front of and behind the sealed request.</summary>
    public const int HelloOverhead = HelloHeaderBytes + CounterBytes + TagBytes;

    /// <summary>The library's packet kind in the low five bits of a datagram's first byte.</summary>
    public const int PropertyMask = 0x1F;
    public const byte ConnectRequest = 6;
    public const byte UnconnectedMessage = 9;

    /// <summary>The library's connection request: its fixed header, then the address size and address, then the data.</summary>
    public const int ConnectRequestHeaderBytes = 18;
}
