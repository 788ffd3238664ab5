using System.Net.Http;

namespace Vandra.Game.Network;

/// <summary>
/// Reports a dedicated server's state to the Agones SDK sidecar over its local HTTP interface: health
/// every few seconds, ready when a lobby opens, allocated when a match starts, shutdown when the server
/// stops for good. Used only when the sidecar's address is configured (AGONES_SDK_HTTP_PORT, or
/// VANDRA_AGONES_SDK with a full address); otherwise every call does nothing.
/// </summary>
public sealed class AgonesSdk : IDisposable
{
    public const float HealthInterval = 2f;
    private readonly HttpClient? _http;

    public AgonesSdk(string? address)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp) return;
        _http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(2) };
    }

    /// <summary>The sidecar's address from the environment, or null outside a fleet.</summary>
    public static string? AddressFromEnvironment()
    {
        var full = Environment.GetEnvironmentVariable("VANDRA_AGONES_SDK");
        if (!string.IsNullOrEmpty(full)) return full;
        var port = Environment.GetEnvironmentVariable("AGONES_SDK_HTTP_PORT");
        return int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536
            ? "http://localhost:" + p.ToString(CultureInfo.InvariantCulture) : null;
    }

    public bool Configured => _http != null;

    /// <summary>Paths called so far, in order (for checks).</summary>
    public List<string> Calls { get; } = new();

    public void Health() => Post("/health");
    public void Ready() => Post("/ready");
    public void Allocate() => Post("/allocate");
    public void Shutdown() => Post("/shutdown");

    private int _failures;

    /// <summary>Reports that did not reach the sidecar (counted off the main thread; read on it).</summary>
    public int Failures => Volatile.Read(ref _failures);

    // Fire and forget: the sidecar answers at once, and a failed report is made again by the next one.
    // The answer arrives on a pool thread, which touches nothing of the game.
    private void Post(string path)
    {
        if (_http == null) return;
        Calls.Add(path);
        _ = _http.PostAsync(path, new StringContent("{}", System.Text.Encoding.UTF8, "application/json"))
            .ContinueWith(t => { if (t.IsFaulted || !t.Result.IsSuccessStatusCode) Interlocked.Increment(ref _failures); if (t.IsCompletedSuccessfully) t.Result.Dispose(); },
                TaskScheduler.Default);
    }

    public void Dispose() => _http?.Dispose();
}
