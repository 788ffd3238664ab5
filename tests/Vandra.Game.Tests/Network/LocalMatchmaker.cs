using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Vandra.Matchmaker;

namespace Vandra.Game.Tests.Network;

/// <summary>
/// The match-making service in this process, on a loopback port, without rate limits. Its
/// reachability check is on unless asked otherwise: a match is listed once the game host answered.
/// </summary>
internal sealed class LocalMatchmaker : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _http;
    public string Url { get; }
    public int Port { get; }

    private LocalMatchmaker(WebApplication app)
    {
        _app = app;
        Url = app.Urls.First();
        Port = new Uri(Url).Port;
        _http = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(5) };
    }

    /// <param name="port">0 for a free one; the port of a stopped instance to stand in for it after a restart</param>
    public static async Task<LocalMatchmaker> StartAsync(int port = 0, bool reachabilityCheck = true, Action<MatchmakerOptions>? configure = null)
    {
        var options = new MatchmakerOptions
        {
            Urls = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Pbkdf2Iterations = 1000,
            CreatesPerMinute = 0,
            CreatesPerMinutePerNetwork = 0,
            MatchesPerAddress = 0,
            JoinsPerMinute = 0,
            HeartbeatsPerMinute = 0,
            WrongPasswordsPerMinute = 0,
            ReachabilityCheck = reachabilityCheck,
            MinimumLogLevel = LogLevel.Warning,
        };
        configure?.Invoke(options);
        var app = Program.Build([], options);
        await app.StartAsync();
        return new LocalMatchmaker(app);
    }

    /// <summary>Ids of the listed matches, as a client sees them.</summary>
    public ulong[] ListedIds()
    {
        var body = _http.GetFromJsonAsync<JsonElement>("/api/matches?pageSize=50").GetAwaiter().GetResult();
        return body.GetProperty("matches").EnumerateArray().Select(m => m.GetProperty("id").GetUInt64()).ToArray();
    }

    /// <summary>Registers a match from this test, as a host with no game behind its port would.</summary>
    public (ulong Id, string HostToken) CreateRaw(string name, int port)
    {
        using var r = _http.PostAsJsonAsync("/api/matches", new { name, maxSize = 4, port }).GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
        var body = r.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        return (body.GetProperty("id").GetUInt64(), body.GetProperty("hostToken").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
