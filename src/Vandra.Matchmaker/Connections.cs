using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Vandra.Matchmaker;

/// <summary>
/// Guards the connections before HTTP sees them:
/// <list type="bullet">
/// <item>caps the open connections of one client address (IPv6: one /64); one over the cap is
/// answered 503 with the JSON error and closed before any of it is read. Loopback peers are exempt
/// when the service runs behind a trusted proxy (every client then arrives from the proxy);</item>
/// <item>keeps the total below Kestrel's hard limit by closing the oldest connection when a new one
/// arrives at <c>maxTotal</c>: idle connections held open by a flood are the oldest, so new clients
/// still get in, instead of being dropped until the idle ones time out.</item>
/// </list>
/// </summary>
internal sealed class ConnectionGate(int perAddress, int maxTotal, bool exemptLoopback)
{
    private static readonly byte[] Refusal = BuildRefusal();

    private readonly Dictionary<UInt128, int> _open = new();
    private readonly LinkedList<ConnectionContext> _byAge = new();
    private readonly Lock _gate = new();
    private long _refused, _evicted;
    private long _lastReportMs = Environment.TickCount64;

    public ILogger? Log { get; set; }

    /// <summary>Connections refused for their address since start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Oldest connections closed to make room since start.</summary>
    public long Evicted => Interlocked.Read(ref _evicted);

    /// <summary>Open connections of <paramref name="address"/>'s network.</summary>
    public int OpenFor(IPAddress address)
    {
        lock (_gate) return _open.GetValueOrDefault(RateLimiter.KeyOf(address));
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async ctx =>
    {
        var ep = ctx.RemoteEndPoint as IPEndPoint;
        bool capped = perAddress > 0 && ep != null && !(exemptLoopback && IPAddress.IsLoopback(ep.Address));
        UInt128 key = capped ? RateLimiter.KeyOf(ep!.Address) : default;
        ConnectionContext? evict = null;
        LinkedListNode<ConnectionContext>? node = null;
        lock (_gate)
        {
            int n = capped ? _open.GetValueOrDefault(key) : 0;
            if (!capped || n < perAddress)
            {
                if (capped) _open[key] = n + 1;
                if (_byAge.Count >= maxTotal)
                {
                    evict = _byAge.First!.Value;
                    _byAge.RemoveFirst();
                }
                node = _byAge.AddLast(ctx);
            }
        }
        if (evict != null)
        {
            Interlocked.Increment(ref _evicted);
            evict.Abort(new ConnectionAbortedException("closed to make room for a new connection"));
            Report();
        }
        if (node == null)
        {
            Interlocked.Increment(ref _refused);
            Report();
            try
            {
                await ctx.Transport.Output.WriteAsync(Refusal, ctx.ConnectionClosed);
                await ctx.Transport.Output.CompleteAsync();
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ConnectionResetException) { }
            return;
        }
        try
        {
            await next(ctx);
        }
        finally
        {
            lock (_gate)
            {
                if (node.List != null) _byAge.Remove(node);
                if (capped)
                {
                    int n = _open[key] - 1;
                    if (n == 0) _open.Remove(key);
                    else _open[key] = n;
                }
            }
        }
    };

    private void Report()
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastReportMs);
        // One line per 10 s at most, however hard the flood.
        if (now - last >= 10_000 && Interlocked.CompareExchange(ref _lastReportMs, now, last) == last)
            Log?.LogWarning("connection flood: {Refused} refused over the cap of {Cap} per address, {Evicted} oldest closed at {Max} open, so far",
                Refused, perAddress, Evicted, maxTotal);
    }

    private static byte[] BuildRefusal()
    {
        string body = "{\"error\":\"too_many_connections\",\"message\":\"too many open connections from this address\"}";
        return Encoding.ASCII.GetBytes(
            "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json; charset=utf-8\r\nRetry-After: 1\r\n" +
            "Connection: close\r\nContent-Length: " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n" + body);
    }
}
