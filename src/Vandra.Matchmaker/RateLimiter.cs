using System.Net;
using System.Net.Sockets;

namespace Vandra.Matchmaker;

/// <summary>
/// Token bucket per key: capacity <c>perMinute</c>, refilled continuously at <c>perMinute</c> per minute.
/// Keys are networks (<see cref="KeyOf"/>) or match ids. Buckets that have refilled are pruned once a
/// minute, so the table holds only keys seen within the last minute or so.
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

    public bool Enabled => _perMinute > 0;

    /// <summary>Takes one token for <paramref name="address"/>'s /32 (IPv4) or /64 (IPv6).</summary>
    public bool TryTake(IPAddress address, out TimeSpan retryAfter) => TryTake(KeyOf(address), out retryAfter);

    /// <summary>Takes one token for <paramref name="key"/>; on refusal tells how long until one is available.</summary>
    public bool TryTake(UInt128 key, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (_perMinute == 0) return true;
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        double perMs = _perMinute / 60_000.0;
        lock (_gate)
        {
            if (now - _lastPruneMs >= 60_000) Prune(now, perMs);
            Bucket b = Refilled(key, now, perMs);
            bool ok = b.Tokens >= 1;
            if (ok) b.Tokens -= 1;
            else retryAfter = TimeSpan.FromMilliseconds(Math.Ceiling((1 - b.Tokens) / perMs));
            _buckets[key] = b;
            return ok;
        }
    }

    /// <summary>Gives back a token taken for an attempt that turned out not to count.</summary>
    public void Refund(UInt128 key)
    {
        if (_perMinute == 0) return;
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            Bucket b = Refilled(key, now, _perMinute / 60_000.0);
            b.Tokens = Math.Min(_perMinute, b.Tokens + 1);
            _buckets[key] = b;
        }
    }

    private Bucket Refilled(UInt128 key, long now, double perMs)
    {
        if (!_buckets.TryGetValue(key, out Bucket b)) return new Bucket { Tokens = _perMinute, UpdatedMs = now };
        b.Tokens = Math.Min(_perMinute, b.Tokens + Math.Max(0, now - b.UpdatedMs) * perMs);
        b.UpdatedMs = now;
        return b;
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

    /// <summary>The client's own network: an IPv4 address, or an IPv6 /64.</summary>
    internal static UInt128 KeyOf(IPAddress address) => KeyOf(address, 32, 64);

    /// <summary>The wider network a client shares with its neighbours: IPv4 /24, IPv6 /48.</summary>
    internal static UInt128 NetworkKeyOf(IPAddress address) => KeyOf(address, 24, 48);

    /// <summary>
    /// The first <paramref name="v4Bits"/> or <paramref name="v6Bits"/> (at most 64) bits of the address
    /// in the low bits, under a tag of its family and prefix length, so keys of different families and
    /// widths never collide.
    /// </summary>
    internal static UInt128 KeyOf(IPAddress address, int v4Bits, int v6Bits)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> bytes = stackalloc byte[16];
        ulong value;
        int family, bits;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            address.TryWriteBytes(bytes, out _);
            bits = Math.Clamp(v4Bits, 0, 32);
            value = bits == 0 ? 0 : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes) >> (32 - bits);
            family = 4;
        }
        else
        {
            address.TryWriteBytes(bytes, out _);
            bits = Math.Clamp(v6Bits, 0, 64);
            value = bits == 0 ? 0 : System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes) >> (64 - bits);
            family = 6;
        }
        return ((UInt128)(uint)(family << 8 | bits) << 112) | value;
    }

    /// <summary>Text form of a key, for the store.</summary>
    internal static string Text(UInt128 key) => key.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}
