// Vandra matchmaker: a small HTTP service where game hosts announce matches and players find and join them.
//
// Run:   dotnet run -c Release --project src/Vandra.Matchmaker -- --environment Production [--port 7780]
//        or the built program: src/Vandra.Matchmaker/bin/Release/net10.0/Vandra.Matchmaker [options]
// Options: see Usage. Routes and JSON shapes are described on MatchApi.
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using StackExchange.Redis;
using Vandra.Matchmaker.Storage;

namespace Vandra.Matchmaker;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        WebApplication app;
        var options = new MatchmakerOptions();
        try
        {
            app = Build(args, options);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("matchmaker: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (RedisConnectionException e)
        {
            Console.Error.WriteLine("matchmaker: cannot reach Redis: " + e.Message);
            return 1;
        }
        try
        {
            await app.RunAsync();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("matchmaker: cannot listen on " + options.Urls + ": " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>Oversized bodies up to this size are read to the end before the 413 goes out.</summary>
    internal const int DrainLimitBytes = 64 * 1024;

    public const string Usage =
        "usage: Vandra.Matchmaker [options]\n" +
        "  --port N                      listen on http://127.0.0.1:N, N 1..65535 (default 7780)\n" +
        "  --urls URLS                   Kestrel listen addresses instead, e.g. \"http://0.0.0.0:7780\" (';'-separated)\n" +
        "  --store S                     \"memory\" (default) or \"redis://[:password@]host:port\"; instances using one\n" +
        "                                Redis and one --redis-prefix share one list\n" +
        "  --redis-prefix P              key prefix in Redis (default \"vandra:mm:\")\n" +
        "  --environment NAME            ASP.NET Core environment (default Production)\n" +
        "  --heartbeat-timeout S         seconds without heartbeat before a match is removed (default 15)\n" +
        "  --creates-per-minute N        creates per address, IPv6 per /64 (default 10; 0 = off)\n" +
        "  --creates-per-minute-per-network N  creates per IPv4 /24, IPv6 /48 (default 60; 0 = off)\n" +
        "  --matches-per-address N       live matches per address, IPv6 per /64 (default 3; 0 = off)\n" +
        "  --joins-per-minute N          joins per address (default 30; 0 = off)\n" +
        "  --heartbeats-per-minute N     heartbeats per match (default 30; 0 = off)\n" +
        "  --wrong-passwords-per-minute N  wrong passwords per private match before 429 (default 10; 0 = off)\n" +
        "  --password-checks N           password hashes computed at once, more get 503 (default cores/4, at least 2; 0 = off)\n" +
        "  --password-iterations N       PBKDF2 iterations of new passwords (default 10000)\n" +
        "  --max-connections N           open connections; near it the oldest are closed for new ones\n" +
        "                                (default: from the descriptor limit, at most 10000)\n" +
        "  --connections-per-address N   open connections per address, IPv6 per /64 (default 64; 0 = off)\n" +
        "  --no-reachability-check       list matches at once, without probing the host's game port\n" +
        "  --log-requests                one log line per request\n" +
        "  --trust-forwarded-for         take the client address from X-Forwarded-For sent by a loopback proxy";

    /// <summary>
    /// Builds (without starting) a matchmaker. <paramref name="args"/> override <paramref name="options"/>.
    /// Throws <see cref="ArgumentException"/> for bad arguments and <see cref="RedisConnectionException"/>
    /// when a Redis store cannot be reached.
    /// </summary>
    public static WebApplication Build(string[] args, MatchmakerOptions? options = null)
    {
        options ??= new MatchmakerOptions();
        ApplyArgs(args, options);
        options.Validate();

        // Settings (appsettings.json) are found beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = options.EnvironmentName,
        });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's own request lines (about ten a request) stay off even without the settings
        // file; --log-requests writes one line a request instead. Kestrel's per-connection warnings
        // would flood the log under attack; the connection gate reports in summary.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var gate = new ConnectionGate(options.ConnectionsPerAddress, options.GateConnections, options.TrustForwardedHeaders);
        builder.WebHost.ConfigureKestrel(k => ConfigureKestrel(k, options, gate));

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(gate);
        var storeSettings = new StoreSettings(options.HeartbeatTimeout, options.JoinTokenLifetime, options.MaxMatches,
            options.MaxUnverifiedMatches, options.MatchesPerAddress);
        if (options.Store == "memory")
        {
            builder.Services.AddSingleton<IMatchStore>(new MemoryMatchStore(options.Clock, storeSettings));
        }
        else
        {
            ConnectionMultiplexer redis = ConnectionMultiplexer.Connect(RedisConfiguration(options.Store));
            builder.Services.AddSingleton<IConnectionMultiplexer>(redis);
            builder.Services.AddSingleton<IMatchStore>(new RedisMatchStore(redis, options.RedisKeyPrefix, options.Clock, storeSettings));
        }
        if (options.ReachabilityCheck)
        {
            builder.Services.AddSingleton<ReachabilityProber>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<ReachabilityProber>());
        }
        builder.Services.AddSingleton(sp => new MatchApi(sp.GetRequiredService<IMatchStore>(), options,
            sp.GetRequiredService<ILogger<MatchApi>>(), sp.GetService<ReachabilityProber>()));
        builder.Services.AddHostedService<ExpirySweeper>();

        WebApplication app = builder.Build();
        gate.Log = app.Services.GetRequiredService<ILogger<ConnectionGate>>();
        if (options.TrustForwardedHeaders)
        {
            // Default known proxies are loopback only, so a remote client cannot forge its address.
            app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor });
        }
        if (options.LogRequests) app.Use(LogRequest(app.Logger));
        app.Use(JsonErrors(app.Logger));
        // Refusals the framework makes without a body (no such route, wrong method) get the JSON shape too.
        app.UseStatusCodePages(StatusJson);
        app.Services.GetRequiredService<MatchApi>().Map(app);
        app.MapGet("/healthz", Health);
        return app;
    }

    private static void ConfigureKestrel(KestrelServerOptions k, MatchmakerOptions options, ConnectionGate gate)
    {
        k.AddServerHeader = false;
        KestrelServerLimits l = k.Limits;
        // The API refuses bodies over MaxBodyBytes itself; past this Kestrel drops the connection.
        l.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, DrainLimitBytes);
        l.MaxRequestHeadersTotalSize = 16 * 1024;
        l.MaxRequestLineSize = 8 * 1024;
        // The hard limit; the gate closes the oldest connections a little below it (GateConnections).
        l.MaxConcurrentConnections = options.EffectiveMaxConnections;
        l.MaxConcurrentUpgradedConnections = 0;
        l.KeepAliveTimeout = options.KeepAliveTimeout;
        l.RequestHeadersTimeout = options.RequestHeadersTimeout;
        l.MinRequestBodyDataRate = new MinDataRate(options.MinRequestBodyBytesPerSecond, TimeSpan.FromSeconds(5));
        l.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
        k.ConfigureEndpointDefaults(listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.Use(gate.Wrap);
        });
    }

    /// <summary>
    /// 200 while the service can serve: it can still open a descriptor, the store answers, and the
    /// probe socket runs. 503 with the reason otherwise, for a supervisor to restart it.
    /// </summary>
    private static async Task<IResult> Health(IMatchStore store, IServiceProvider services)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        }
        catch (SocketException e)
        {
            return MatchApi.Error(503, "unhealthy", "cannot open a socket: " + e.Message);
        }
        try
        {
            await store.PingAsync().WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return MatchApi.Error(503, "unhealthy", "the match store does not answer: " + e.Message);
        }
        if (services.GetService<ReachabilityProber>() is { Running: false })
            return MatchApi.Error(503, "unhealthy", "the reachability probe socket is closed");
        return Results.Json(new { status = "ok" }, MatchApi.Json);
    }

    /// <summary>Every failure answers <c>{error, message}</c>; a stack trace only reaches the log.</summary>
    private static Func<HttpContext, RequestDelegate, Task> JsonErrors(ILogger log) => async (ctx, next) =>
    {
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (ctx.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            if (ctx.Response.HasStarted)
            {
                log.LogError(e, "failure after the answer began on {Path}", ctx.Request.Path.Value);
                ctx.Abort();
                return;
            }
            IResult answer;
            switch (e)
            {
                case Microsoft.AspNetCore.Http.BadHttpRequestException bad:
                    answer = MatchApi.Error(bad.StatusCode, "bad_request", "the request could not be read: " + bad.Message);
                    break;
                case RedisException or TimeoutException:
                    log.LogError(e, "store failure on {Path}", ctx.Request.Path.Value);
                    answer = MatchApi.Error(503, "store_unavailable", "the match store is unavailable");
                    break;
                default:
                    log.LogError(e, "unhandled failure on {Method} {Path}", ctx.Request.Method, ctx.Request.Path.Value);
                    answer = MatchApi.Error(500, "internal_error", "the service failed to handle the request");
                    break;
            }
            ctx.Response.Clear();
            await answer.ExecuteAsync(ctx);
        }
    };

    private static Task StatusJson(StatusCodeContext status)
    {
        HttpContext ctx = status.HttpContext;
        int code = ctx.Response.StatusCode;
        (string error, string message) = code switch
        {
            404 => ("not_found", "no such route"),
            405 => ("method_not_allowed", "the route does not take " + ctx.Request.Method),
            413 => ("body_too_large", "the body is too large"),
            415 => ("not_json", "Content-Type must be application/json"),
            >= 500 => ("internal_error", "the service failed to handle the request"),
            _ => ("bad_request", "the request was refused"),
        };
        return MatchApi.Error(code, error, message).ExecuteAsync(ctx);
    }

    private static Func<HttpContext, RequestDelegate, Task> LogRequest(ILogger log) => async (ctx, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms {Address}", ctx.Request.Method, ctx.Request.Path.Value,
                ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, ctx.Connection.RemoteIpAddress);
        }
    };

    internal static void ApplyArgs(string[] args, MatchmakerOptions o)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--trust-forwarded-for": o.TrustForwardedHeaders = true; continue;
                case "--no-reachability-check": o.ReachabilityCheck = false; continue;
                case "--log-requests": o.LogRequests = true; continue;
                case "--port":
                    // Port 0 would listen on a random port that no game can be told of.
                    int port = Int(a, Value(args, ref i), 1, 65535);
                    o.Urls = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
                    break;
                case "--urls": o.Urls = Urls(Value(args, ref i)); break;
                case "--store": o.Store = Value(args, ref i); break;
                case "--redis-prefix": o.RedisKeyPrefix = Value(args, ref i); break;
                case "--environment": o.EnvironmentName = Value(args, ref i); break;
                case "--heartbeat-timeout": o.HeartbeatTimeout = TimeSpan.FromSeconds(Int(a, Value(args, ref i), 1, 3600)); break;
                case "--creates-per-minute": o.CreatesPerMinute = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--creates-per-minute-per-network": o.CreatesPerMinutePerNetwork = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--matches-per-address": o.MatchesPerAddress = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--joins-per-minute": o.JoinsPerMinute = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--heartbeats-per-minute": o.HeartbeatsPerMinute = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--wrong-passwords-per-minute": o.WrongPasswordsPerMinute = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--password-checks": o.MaxConcurrentPasswordChecks = Int(a, Value(args, ref i), 0, 1024); break;
                case "--password-iterations": o.Pbkdf2Iterations = Int(a, Value(args, ref i), 1000, 10_000_000); break;
                case "--max-connections": o.MaxConnections = Int(a, Value(args, ref i), 1, 1_000_000); break;
                case "--connections-per-address": o.ConnectionsPerAddress = Int(a, Value(args, ref i), 0, 1_000_000); break;
                default: throw new ArgumentException("unknown option '" + a + "'");
            }
        }
    }

    /// <summary>Listen addresses from the command line; each needs an explicit port other than 0.</summary>
    private static string Urls(string text)
    {
        foreach (string url in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Kestrel also takes "http://*:80" and "http://+:80", which Uri does not parse.
            string probe = url.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out Uri? u) || (u.Scheme != "http" && u.Scheme != "https"))
                throw new ArgumentException("option '--urls': '" + url + "' is not an http address");
            if (u.Port == 0)
                throw new ArgumentException("option '--urls': '" + url + "' listens on port 0, a random port that no game can be told of");
        }
        return text;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ArgumentException("option '" + args[i] + "' needs a value");
        return args[++i];
    }

    private static int Int(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ArgumentException("option '" + option + "' needs an integer " +
                min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture) +
                (option == "--port" && v == 0 && text == "0" ? " (port 0 would be a random port that no game can be told of)" : ""));
        return v;
    }

    /// <summary>Turns "redis://[:password@]host[:port]" into client settings.</summary>
    internal static ConfigurationOptions RedisConfiguration(string store)
    {
        if (!Uri.TryCreate(store, UriKind.Absolute, out Uri? uri) || uri.Scheme != "redis" || uri.Host.Length == 0
            || (uri.AbsolutePath != "/" && uri.AbsolutePath.Length > 0) || uri.Query.Length > 0)
            throw new ArgumentException("store must look like redis://host:port");
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = 5000,
            SyncTimeout = 5000,
            AsyncTimeout = 5000,
        };
        config.EndPoints.Add(uri.Host, uri.IsDefaultPort ? 6379 : uri.Port);
        int colon = uri.UserInfo.IndexOf(':');
        if (colon >= 0) config.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        return config;
    }
}

/// <summary>Periodically drops expired matches and join tokens (reads also skip them on their own).</summary>
internal sealed class ExpirySweeper(IMatchStore store, MatchmakerOptions options, ILogger<ExpirySweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(options.SweepInterval);
        while (true)
        {
            try
            {
                if (!await timer.WaitForNextTickAsync(stop)) return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await store.SweepAsync();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                log.LogWarning("expiry sweep failed: {Message}", e.Message);
            }
        }
    }
}
