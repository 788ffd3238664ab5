using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Vandra.Matchmaker;

/// <summary>
/// Caps the open connections of one client address (IPv6: one /64). A connection over the cap is
/// answered 503 with the JSON error and closed before any of it is read. Loopback peers are exempt
/// when the service runs behind a trusted proxy (every client then arrives from the proxy).
/// </summary>
internal sealed class ConnectionGate(int perAddress, bool exemptLoopback)
{
    private static readonly byte[] Refusal = BuildRefusal();

    private readonly Dictionary<UInt128, int> _open = new();
    private readonly Lock _gate = new();
    private long _refused;
    private long _lastReportMs = Environment.TickCount64;

    public ILogger? Log { get; set; }

    /// <summary>Connections refused since start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Open connections of <paramref name="address"/>'s network.</summary>
    public int OpenFor(IPAddress address)
    {
        lock (_gate) return _open.GetValueOrDefault(RateLimiter.KeyOf(address));
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async ctx =>
    {
        if (perAddress <= 0 || ctx.RemoteEndPoint is not IPEndPoint ep || (exemptLoopback && IPAddress.IsLoopback(ep.Address)))
        {
            await next(ctx);
            return;
        }
        UInt128 key = RateLimiter.KeyOf(ep.Address);
        bool admitted;
        lock (_gate)
        {
            int n = _open.GetValueOrDefault(key);
            admitted = n < perAddress;
            if (admitted) _open[key] = n + 1;
        }
        if (!admitted)
        {
            Refuse(ep.Address);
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
                int n = _open[key] - 1;
                if (n == 0) _open.Remove(key);
                else _open[key] = n;
            }
        }
    };

    private void Refuse(IPAddress address)
    {
        long total = Interlocked.Increment(ref _refused);
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastReportMs);
        // One line per 10 s at most, however hard the flood.
        if (now - last >= 10_000 && Interlocked.CompareExchange(ref _lastReportMs, now, last) == last)
            Log?.LogWarning("connections over the cap of {Cap} per address refused ({Total} so far; latest from {Address})", perAddress, total, address);
    }

    private static byte[] BuildRefusal()
    {
        string body = "{\"error\":\"too_many_connections\",\"message\":\"too many open connections from this address\"}";
        return Encoding.ASCII.GetBytes(
            "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json; charset=utf-8\r\nRetry-After: 1\r\n" +
            "Connection: close\r\nContent-Length: " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n" + body);
    }
}
