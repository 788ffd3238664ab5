using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Xunit.Sdk;

namespace Vandra.Matchmaker.Tests;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Where the Redis tests look for a server: VANDRA_REDIS ("host:port") or 127.0.0.1:6379.</summary>
public static class RedisEnv
{
    public static string Endpoint => Environment.GetEnvironmentVariable("VANDRA_REDIS") is { Length: > 0 } e ? e : "127.0.0.1:6379";

    public static string StoreUrl => "redis://" + Endpoint;

    public static bool Required => Environment.GetEnvironmentVariable("VANDRA_REQUIRE_REDIS") == "1";

    private static readonly Lazy<string?> Problem = new(Probe);

    /// <summary>Null when a PING is answered, otherwise why not.</summary>
    public static string? Unreachable => Problem.Value;

    /// <summary>Skip text for Redis tests, or null to run them (reachable, or required and so left to fail).</summary>
    public static string? SkipReason =>
        Unreachable == null || Required ? null
        : "Redis not reachable at " + Endpoint + " (" + Unreachable + "); start redis-server or set VANDRA_REDIS. " +
          "Set VANDRA_REQUIRE_REDIS=1 to make this a failure.";

    public static void EnsureReachable()
    {
        if (Unreachable != null)
            throw new InvalidOperationException("Redis is required (VANDRA_REQUIRE_REDIS=1) but not reachable at " + Endpoint + ": " + Unreachable);
    }

    private static string? Probe()
    {
        try
        {
            int colon = Endpoint.LastIndexOf(':');
            string host = colon > 0 ? Endpoint[..colon] : Endpoint;
            int port = colon > 0 ? int.Parse(Endpoint[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture) : 6379;
            using var client = new TcpClient();
            if (!client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2))) return "connect timed out";
            client.ReceiveTimeout = 2000;
            NetworkStream s = client.GetStream();
            s.Write("PING\r\n"u8);
            byte[] buf = new byte[64];
            int n = s.Read(buf);
            string reply = Encoding.ASCII.GetString(buf, 0, n);
            return reply.StartsWith("+PONG", StringComparison.Ordinal) ? null : "unexpected reply " + reply.Trim();
        }
        catch (Exception e)
        {
            return (e is AggregateException a ? a.InnerException ?? e : e).Message;
        }
    }
}

/// <summary>Theory row running the test against one store; the store name is the first argument.</summary>
public abstract class StoreDataAttribute(string store, string? member) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        if (member == null)
        {
            yield return [store];
            yield break;
        }
        var source = testMethod.DeclaringType!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException("no static property " + member);
        foreach (object?[] row in (IEnumerable<object?[]>)source.GetValue(null)!) yield return [store, .. row];
    }
}

public sealed class MemoryStoreAttribute(string? member = null) : StoreDataAttribute("memory", member);

public sealed class RedisStoreAttribute(string? member = null) : StoreDataAttribute("redis", member)
{
    public override string? Skip { get => RedisEnv.SkipReason; set { } }
}

public sealed class RedisFactAttribute : FactAttribute
{
    public override string? Skip { get => RedisEnv.SkipReason; set { } }
}

/// <summary>
/// A matchmaker on a free loopback port with a manual clock and fast password hashing; the limits
/// against floods and the reachability check are off unless a test turns them on.
/// </summary>
public sealed class MatchmakerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly bool _ownsPrefix;

    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public IServiceProvider Services => _app.Services;
    public MatchmakerOptions Options { get; }
    public Uri BaseAddress { get; }

    private MatchmakerHost(WebApplication app, MatchmakerOptions options, ManualClock clock, bool ownsPrefix)
    {
        _app = app;
        _ownsPrefix = ownsPrefix;
        Options = options;
        Clock = clock;
        BaseAddress = new Uri(app.Urls.First());
        Http = Client();
    }

    public static string NewRedisPrefix() => "vandra-test:" + Guid.NewGuid().ToString("N") + ":";

    /// <param name="store">"memory" or "redis".</param>
    /// <param name="redisPrefix">Shared prefix for several instances over one Redis; a fresh one when null.</param>
    public static async Task<MatchmakerHost> StartAsync(string store, Action<MatchmakerOptions>? configure = null,
        string? redisPrefix = null, ManualClock? clock = null)
    {
        clock ??= new ManualClock();
        var options = new MatchmakerOptions
        {
            Urls = "http://127.0.0.1:0",
            Clock = clock,
            Pbkdf2Iterations = 1000,
            CreatesPerMinute = 0,
            CreatesPerMinutePerNetwork = 0,
            MatchesPerAddress = 0,
            JoinsPerMinute = 0,
            HeartbeatsPerMinute = 0,
            WrongPasswordsPerMinute = 0,
            ReachabilityCheck = false,
            MinimumLogLevel = LogLevel.Warning,
        };
        if (store == "redis")
        {
            if (RedisEnv.Required) RedisEnv.EnsureReachable();
            options.Store = RedisEnv.StoreUrl;
            options.RedisKeyPrefix = redisPrefix ?? NewRedisPrefix();
        }
        configure?.Invoke(options);
        WebApplication app = Program.Build([], options);
        await app.StartAsync();
        return new MatchmakerHost(app, options, clock, store == "redis" && redisPrefix == null);
    }

    /// <summary>A client whose requests leave from <paramref name="localAddress"/> (any 127.x address works on Linux).</summary>
    public HttpClient Client(string localAddress = "127.0.0.1")
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (_ownsPrefix) await DeleteKeys(_app.Services.GetRequiredService<IConnectionMultiplexer>(), Options.RedisKeyPrefix);
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public static async Task DeleteKeys(IConnectionMultiplexer redis, string prefix)
    {
        IServer server = redis.GetServers()[0];
        IDatabase db = redis.GetDatabase();
        await foreach (RedisKey key in server.KeysAsync(pattern: prefix + "*", pageSize: 500)) await db.KeyDeleteAsync(key);
    }
}

/// <summary>Calls of the wire API, answering parsed JSON so tests check the real field names.</summary>
public static class Api
{
    public const string HostToken = "X-Host-Token";

    public static async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpClient http, HttpMethod method, string path,
        object? body = null, string? hostToken = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (body is string raw) req.Content = new StringContent(raw, Encoding.UTF8, "application/json");
        else if (body != null) req.Content = JsonContent.Create(body);
        if (hostToken != null) req.Headers.Add(HostToken, hostToken);
        using HttpResponseMessage res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        JsonElement json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (res.StatusCode, json);
    }

    public static async Task<(ulong Id, string HostToken)> Create(HttpClient http, string name, int maxSize = 4,
        string password = "", int port = 7777)
    {
        var (status, body) = await Send(http, HttpMethod.Post, "/api/matches", new { name, maxSize, password, port });
        Assert.True(status == HttpStatusCode.Created, "create " + name + ": " + status + " " + body);
        return (body.GetProperty("id").GetUInt64(), body.GetProperty("hostToken").GetString()!);
    }

    public static async Task<JsonElement> List(HttpClient http, string query = "")
    {
        var (status, body) = await Send(http, HttpMethod.Get, "/api/matches" + query);
        Assert.True(status == HttpStatusCode.OK, "list: " + status + " " + body);
        return body;
    }

    public static string[] Names(JsonElement list) =>
        list.GetProperty("matches").EnumerateArray().Select(m => m.GetProperty("name").GetString()!).ToArray();

    public static ulong[] Ids(JsonElement list) =>
        list.GetProperty("matches").EnumerateArray().Select(m => m.GetProperty("id").GetUInt64()).ToArray();

    public static Task<(HttpStatusCode Status, JsonElement Body)> Join(HttpClient http, ulong id, string? password = null) =>
        Send(http, HttpMethod.Post, "/api/matches/" + id + "/join", password == null ? "{}" : new { password });

    public static async Task<HttpStatusCode> Heartbeat(HttpClient http, ulong id, string hostToken, int currentSize) =>
        (await Send(http, HttpMethod.Post, "/api/matches/" + id + "/heartbeat", new { currentSize }, hostToken)).Status;

    public static async Task<HttpStatusCode> Destroy(HttpClient http, ulong id, string? hostToken) =>
        (await Send(http, HttpMethod.Delete, "/api/matches/" + id, null, hostToken)).Status;

    /// <summary>Answers the "valid" flag, or throws when the call itself was refused.</summary>
    public static async Task<bool> Verify(HttpClient http, ulong id, string hostToken, string joinToken)
    {
        var (status, body) = await Send(http, HttpMethod.Post, "/api/matches/" + id + "/join-tokens/verify", new { joinToken }, hostToken);
        Assert.True(status == HttpStatusCode.OK, "verify: " + status + " " + body);
        return body.GetProperty("valid").GetBoolean();
    }
}
