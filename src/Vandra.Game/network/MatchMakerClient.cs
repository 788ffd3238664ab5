using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vandra.Engine;

namespace Vandra.Game.Network;

/// <summary>An online match as listed by the match-making service.</summary>
public sealed record MatchInfo(ulong networkId, string name, int currentSize, int maxSize, bool isPrivate);

/// <summary>What a successful create returns: the match id and the host's secret token.</summary>
public sealed record CreatedMatch(ulong networkId, string hostToken);

/// <summary>Where to connect after a successful join, with the single-use token the host checks.</summary>
public sealed record JoinedMatch(ulong networkId, string address, int port, string joinToken);

/// <summary>
/// Talks to the match-making service over HTTP. Requests run in the background; every answer
/// (or failure) is delivered on the main thread through the world's queue.
/// </summary>
public sealed class MatchMakerClient : IDisposable
{
    public const string DefaultUrl = "http://127.0.0.1:7780";
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private readonly MainThreadQueue _main;

    public MatchMakerClient(World world, string baseUrl, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http address: {baseUrl}", nameof(baseUrl));
        BaseUrl = uri;
        _http = new HttpClient { BaseAddress = uri, Timeout = timeout ?? TimeSpan.FromSeconds(8) };
        _main = MainThreadQueue.Of(world);
    }

    public Uri BaseUrl { get; }

    /// <summary>Last failure text, for messages and logs.</summary>
    public string LastError { get; private set; } = "";

    public void CreateMatch(string name, int maxSize, string password, int port, Action<CreatedMatch?> done) =>
        Run(async () =>
        {
            using var r = await _http.PostAsJsonAsync("/api/matches", new { name, maxSize, password, port }, Json);
            if (!await Ok(r)) return null;
            var body = await r.Content.ReadFromJsonAsync<CreateAnswer>(Json);
            return body == null ? null : new CreatedMatch(body.Id, body.HostToken ?? "");
        }, done);

    public void ListMatches(int page, int pageSize, string nameFilter, Action<List<MatchInfo>?> done) =>
        Run(async () =>
        {
            var q = string.Create(CultureInfo.InvariantCulture, $"/api/matches?page={page}&pageSize={pageSize}&name={Uri.EscapeDataString(nameFilter ?? "")}");
            using var r = await _http.GetAsync(q);
            if (!await Ok(r)) return null;
            var body = await r.Content.ReadFromJsonAsync<ListAnswer>(Json);
            return body?.Matches?.Select(m => new MatchInfo(m.Id, m.Name ?? "", m.CurrentSize, m.MaxSize, m.IsPrivate)).ToList() ?? new List<MatchInfo>();
        }, done);

    public void JoinMatch(ulong id, string password, Action<JoinedMatch?> done) =>
        Run(async () =>
        {
            using var r = await _http.PostAsJsonAsync(string.Create(CultureInfo.InvariantCulture, $"/api/matches/{id}/join"), new { password }, Json);
            if (!await Ok(r)) return null;
            var body = await r.Content.ReadFromJsonAsync<JoinAnswer>(Json);
            return body == null ? null : new JoinedMatch(id, body.Address ?? "", body.Port, body.JoinToken ?? "");
        }, done);

    /// <summary>Reports the hosted match's size; answers the HTTP status, or 0 when the service was not reached.</summary>
    public void Heartbeat(ulong id, string hostToken, int currentSize, Action<int>? done = null) =>
        Run(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, string.Create(CultureInfo.InvariantCulture, $"/api/matches/{id}/heartbeat"))
            { Content = JsonContent.Create(new { currentSize }, options: Json) };
            req.Headers.Add("X-Host-Token", hostToken);
            using var r = await _http.SendAsync(req);
            await Ok(r);
            return new StatusBox((int)r.StatusCode);
        }, s => done?.Invoke(s?.Status ?? 0));

    public void DestroyMatch(ulong id, string hostToken, Action<bool>? done = null) =>
        Run(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Delete, string.Create(CultureInfo.InvariantCulture, $"/api/matches/{id}"));
            req.Headers.Add("X-Host-Token", hostToken);
            using var r = await _http.SendAsync(req);
            return await Ok(r) ? "ok" : null;
        }, s => done?.Invoke(s != null));

    /// <summary>Asks whether a client's join token is valid (single use) for our hosted match.</summary>
    public void VerifyJoinToken(ulong id, string hostToken, string joinToken, Action<bool> done) =>
        Run(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, string.Create(CultureInfo.InvariantCulture, $"/api/matches/{id}/join-tokens/verify"))
            { Content = JsonContent.Create(new { joinToken }, options: Json) };
            req.Headers.Add("X-Host-Token", hostToken);
            using var r = await _http.SendAsync(req);
            if (!await Ok(r)) return null;
            var body = await r.Content.ReadFromJsonAsync<VerifyAnswer>(Json);
            return body is { Valid: true } ? "ok" : null;
        }, s => done(s != null));

    private async Task<bool> Ok(HttpResponseMessage r)
    {
        if (r.IsSuccessStatusCode) return true;
        string code = ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture);
        try
        {
            var err = await r.Content.ReadFromJsonAsync<ErrorAnswer>(Json);
            LastError = err?.Error is { Length: > 0 } e ? $"{code} {e}" : code;
        }
        catch (Exception) { LastError = code; }
        return false;
    }

    private void Run<T>(Func<Task<T?>> work, Action<T?> done) where T : class
    {
        _ = Task.Run(async () =>
        {
            T? result = null;
            try { result = await work(); }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                LastError = ex is TaskCanceledException ? "timeout" : ex.Message;
            }
            _main.Post(() => done(result));
        });
    }

    public void Dispose() => _http.Dispose();

    private sealed record StatusBox(int Status);
    private sealed class CreateAnswer { public ulong Id { get; set; } public string? HostToken { get; set; } }
    private sealed class ListAnswer { public List<ListEntry>? Matches { get; set; } }
    private sealed class ListEntry
    {
        public ulong Id { get; set; }
        public string? Name { get; set; }
        public int CurrentSize { get; set; }
        public int MaxSize { get; set; }
        public bool IsPrivate { get; set; }
    }
    private sealed class JoinAnswer { public string? Address { get; set; } public int Port { get; set; } public string? JoinToken { get; set; } }
    private sealed class VerifyAnswer { public bool Valid { get; set; } }
    private sealed class ErrorAnswer { public string? Error { get; set; } }
}
