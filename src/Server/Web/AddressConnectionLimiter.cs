using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Server.Web;

/// <summary>
/// Caps the connections one remote address holds open on the web port, so one sender cannot take every place
/// under Kestrel's overall limit. A connection over the cap is closed before a byte of it is read.
/// Refusals are summed into one log line per address at most every <see cref="RefusalLineInterval"/>.
/// </summary>
internal sealed class AddressConnectionLimiter
{
    public static readonly TimeSpan RefusalLineInterval = TimeSpan.FromSeconds(10);

    private readonly int _perAddress;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly Lock _lock = new();
    private readonly Dictionary<AddressKey, Entry> _entries = [];
    private long _lastSweep;
    private long _refusedTotal;

    public AddressConnectionLimiter(int perAddress, TimeProvider time, Action<string> log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perAddress, 1);
        _perAddress = perAddress;
        _time = time;
        _log = log;
        _lastSweep = time.GetTimestamp();
    }

    /// <summary>Connections closed over the cap since the start.</summary>
    public long Refused => Interlocked.Read(ref _refusedTotal);

    /// <summary>Kestrel connection middleware: counts the connection against its address while it is open.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (!TryOpen(address))
        {
            // Returning without the next stage ends the connection at once.
            connection.Abort(new ConnectionAbortedException("too many connections from one address"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Close(address);
        }
    };

    /// <summary>Takes a place for one more connection from the address; false, counted for the log, when it holds the cap.</summary>
    public bool TryOpen(IPAddress? address)
    {
        var key = AddressKey.Of(address);
        string? line = null;
        lock (_lock)
        {
            var now = _time.GetTimestamp();
            SweepIfDue(now);
            if (!_entries.TryGetValue(key, out var entry))
            {
                entry = new Entry { LastLine = now - Ticks(RefusalLineInterval) };
                _entries[key] = entry;
            }
            if (entry.Open < _perAddress)
            {
                entry.Open++;
                return true;
            }
            Interlocked.Increment(ref _refusedTotal);
            entry.RefusedSinceLine++;
            if (_time.GetElapsedTime(entry.LastLine, now) >= RefusalLineInterval)
            {
                line = string.Create(CultureInfo.InvariantCulture,
                    $"web: closed {entry.RefusedSinceLine} connection(s) from {Describe(address)} over the limit of {_perAddress} open per address since the last such line");
                entry.RefusedSinceLine = 0;
                entry.LastLine = now;
            }
        }
        if (line is not null)
        {
            _log(line);
        }
        return false;
    }

    /// <summary>Gives back the place a successful <see cref="TryOpen"/> took.</summary>
    public void Close(IPAddress? address)
    {
        var key = AddressKey.Of(address);
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry) || entry.Open == 0)
            {
                return;
            }
            entry.Open--;
            if (entry.Open == 0 && entry.RefusedSinceLine == 0 && _time.GetElapsedTime(entry.LastLine) >= RefusalLineInterval)
            {
                _entries.Remove(key);
            }
        }
    }

    /// <summary>Addresses with connections open or a refusal line recent enough to hold back the next one.</summary>
    internal int TrackedAddresses
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    // An entry without connections stays only to keep its refusal lines apart; once that is past it goes,
    // so the table holds no more than the open connections and the addresses refused lately.
    private void SweepIfDue(long now)
    {
        if (_time.GetElapsedTime(_lastSweep, now) < RefusalLineInterval)
        {
            return;
        }
        _lastSweep = now;
        foreach (var (key, entry) in _entries)
        {
            if (entry.Open == 0 && _time.GetElapsedTime(entry.LastLine, now) >= RefusalLineInterval)
            {
                _entries.Remove(key);
            }
        }
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);

    private static string Describe(IPAddress? address) =>
        address is null ? "an unknown address" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    private sealed class Entry
    {
        public int Open;
        public int RefusedSinceLine;
        public long LastLine;
    }
}
