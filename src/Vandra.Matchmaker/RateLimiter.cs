using System.Net;
using System.Net.Sockets;

namespace Vandra.Matchmaker;

/// <summary>
/// Token bucket per client: capacity <c>perMinute</c>, refilled continuously at <c>perMinute</c> per minute.
/// IPv4 clients are keyed by address, IPv6 clients by their /64 prefix.
/// </summary>
internal sealed class RateLimiter
{
    private struct Bucket
    {
        public double Tokens;
        public long UpdatedMs;
    }

    private readonly int _perMinute;
    private readonly TimeProvider _clock;
    private readonly Dictionary<UInt128, Bucket> _buckets = new();
    private readonly Lock _gate = new();
    private long _lastPruneMs;

    public RateLimiter(int perMinute, TimeProvider clock)
    {
        _perMinute = perMinute;
        _clock = clock;
        _lastPruneMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
    }

    /// <summary>Takes one token for <paramref name="address"/>; on refusal tells how long until one is available.</summary>
    public bool TryTake(IPAddress address, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (_perMinute == 0) return true;
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        double perMs = _perMinute / 60_000.0;
        UInt128 key = KeyOf(address);
        lock (_gate)
        {
            if (now - _lastPruneMs >= 60_000) Prune(now, perMs);
            if (!_buckets.TryGetValue(key, out Bucket b)) b = new Bucket { Tokens = _perMinute, UpdatedMs = now };
            b.Tokens = Math.Min(_perMinute, b.Tokens + Math.Max(0, now - b.UpdatedMs) * perMs);
            b.UpdatedMs = now;
            bool ok = b.Tokens >= 1;
            if (ok) b.Tokens -= 1;
            else retryAfter = TimeSpan.FromMilliseconds(Math.Ceiling((1 - b.Tokens) / perMs));
            _buckets[key] = b;
            return ok;
        }
    }

    /// <summary>Drops buckets that have refilled completely; they behave exactly like absent ones.</summary>
    private void Prune(long now, double perMs)
    {
        _lastPruneMs = now;
        List<UInt128>? full = null;
        foreach (var (key, b) in _buckets)
            if (b.Tokens + (now - b.UpdatedMs) * perMs >= _perMinute) (full ??= new()).Add(key);
        if (full != null) foreach (UInt128 k in full) _buckets.Remove(k);
    }

    internal static UInt128 KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> bytes = stackalloc byte[16];
        bytes.Clear();
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            address.TryWriteBytes(bytes[12..], out _);
            bytes[0] = 4; // keeps IPv4 keys apart from IPv6 prefixes
        }
        else
        {
            address.TryWriteBytes(bytes, out _);
            bytes[8..].Clear();
        }
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(bytes);
    }
}
