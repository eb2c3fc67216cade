using System.Net;
using System.Runtime.InteropServices;

namespace Server.Web;

/// <summary>
/// A token bucket per remote address: <c>burst</c> posts at once, then <c>perMinute</c> a minute. The table of
/// addresses is bounded: when it is full, addresses whose buckets have refilled (no different from a new one) are
/// swept out, and a new address that still finds no place shares one overflow bucket with every other such address,
/// so churning through addresses neither grows the table nor resets anyone's bucket. An IPv6 host is known by its
/// /64, since one host commonly holds all of it; an IPv4 address, by its first <c>ipv4PrefixBits</c> bits (all of
/// them unless told), so that a limiter can also hold a whole /24 to one rate. Thread-safe.
/// </summary>
internal sealed class AddressRateLimiter
{
    /// <summary>A full table is swept at most this often, so that a stream of new addresses costs no scan per post.</summary>
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly double _perSecond;
    private readonly double _burst;
    private readonly int _maxAddresses;
    private readonly TimeProvider _time;
    private readonly uint _ipv4Mask;
    private readonly Dictionary<AddressKey, Bucket> _buckets = [];
    private readonly Lock _lock = new();
    private Bucket _overflow;
    private long _lastSweep;

    public AddressRateLimiter(int perMinute, int burst, int maxAddresses, TimeProvider time, int ipv4PrefixBits = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ipv4PrefixBits, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(ipv4PrefixBits, 32);
        _ipv4Mask = uint.MaxValue << (32 - ipv4PrefixBits);
        ArgumentOutOfRangeException.ThrowIfLessThan(perMinute, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAddresses, 1);
        _perSecond = perMinute / 60.0;
        _burst = burst;
        _maxAddresses = maxAddresses;
        _time = time;
        _overflow = new Bucket(burst, time.GetTimestamp());
        _lastSweep = time.GetTimestamp();
    }

    public int TrackedAddresses
    {
        get
        {
            lock (_lock) return _buckets.Count;
        }
    }

    /// <summary>Takes one post's token for the address; when there is none, says how long until there is.</summary>
    public bool TryTake(IPAddress? address, out TimeSpan retryAfter)
    {
        var key = AddressKey.Of(address, _ipv4Mask);
        lock (_lock)
        {
            var now = _time.GetTimestamp();
            if (!_buckets.ContainsKey(key) && _buckets.Count >= _maxAddresses)
            {
                if (_time.GetElapsedTime(_lastSweep, now) >= SweepInterval)
                {
                    Sweep(now);
                }
                if (_buckets.Count >= _maxAddresses)
                {
                    return Take(ref _overflow, now, out retryAfter);
                }
            }
            ref var bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(_buckets, key, out var existed);
            if (!existed)
            {
                bucket = new Bucket(_burst, now);
            }
            return Take(ref bucket, now, out retryAfter);
        }
    }

    private bool Take(ref Bucket bucket, long now, out TimeSpan retryAfter)
    {
        bucket.Tokens = Refilled(bucket, now);
        bucket.Stamp = now;
        if (bucket.Tokens >= 1)
        {
            bucket.Tokens -= 1;
            retryAfter = TimeSpan.Zero;
            return true;
        }
        retryAfter = TimeSpan.FromSeconds((1 - bucket.Tokens) / _perSecond);
        return false;
    }

    private double Refilled(Bucket bucket, long now) =>
        Math.Min(_burst, bucket.Tokens + _time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * _perSecond);

    private void Sweep(long now)
    {
        _lastSweep = now;
        foreach (var (key, bucket) in _buckets)
        {
            if (Refilled(bucket, now) >= _burst)
            {
                _buckets.Remove(key);
            }
        }
    }

    private record struct Bucket(double Tokens, long Stamp);
}
