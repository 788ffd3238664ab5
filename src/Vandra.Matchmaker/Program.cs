// Vandra matchmaker: a small HTTP service where game hosts announce matches and players find and join them.
//
// Run:   dotnet run --project src/Vandra.Matchmaker -- [--port 7780] [--store redis://127.0.0.1:6379]
// Options:
//   --port N              listen on http://127.0.0.1:N (default 7780)
//   --urls URLS           Kestrel listen addresses instead, e.g. "http://0.0.0.0:7780" (';'-separated)
//   --store S             "memory" (default) or "redis://host:port" (also "redis://:password@host:port");
//                         instances using one Redis and one --redis-prefix share one list
//   --redis-prefix P      key prefix in Redis (default "vandra:mm:")
//   --heartbeat-timeout S seconds without heartbeat before a match is removed (default 15)
//   --creates-per-minute N, --joins-per-minute N   per-address limits (default 10 and 30; 0 = off)
//   --trust-forwarded-for take the client address from X-Forwarded-For sent by a loopback proxy
// Routes and JSON shapes are described on MatchApi.
using System.Globalization;
using Microsoft.AspNetCore.HttpOverrides;
using StackExchange.Redis;
using Vandra.Matchmaker;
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
        "usage: Vandra.Matchmaker [--port N | --urls URLS] [--store memory|redis://host:port] [--redis-prefix P]\n" +
        "                         [--heartbeat-timeout SECONDS] [--creates-per-minute N] [--joins-per-minute N]\n" +
        "                         [--trust-forwarded-for]";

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

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The API refuses bodies over MaxBodyBytes itself; past this Kestrel drops the connection.
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, DrainLimitBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        builder.Services.AddSingleton(options);
        if (options.Store == "memory")
        {
            builder.Services.AddSingleton<IMatchStore>(new MemoryMatchStore(
                options.Clock, options.HeartbeatTimeout, options.JoinTokenLifetime, options.MaxMatches));
        }
        else
        {
            ConnectionMultiplexer redis = ConnectionMultiplexer.Connect(RedisConfiguration(options.Store));
            builder.Services.AddSingleton<IConnectionMultiplexer>(redis);
            builder.Services.AddSingleton<IMatchStore>(new RedisMatchStore(redis, options.RedisKeyPrefix,
                options.Clock, options.HeartbeatTimeout, options.JoinTokenLifetime, options.MaxMatches));
        }
        builder.Services.AddSingleton<MatchApi>();
        builder.Services.AddHostedService<ExpirySweeper>();

        WebApplication app = builder.Build();
        if (options.TrustForwardedHeaders)
        {
            // Default known proxies are loopback only, so a remote client cannot forge its address.
            app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor });
        }
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is RedisException or TimeoutException && !ctx.Response.HasStarted)
            {
                app.Logger.LogError(e, "store failure on {Path}", ctx.Request.Path.Value);
                await MatchApi.Error(503, "store_unavailable", "the match store is unavailable").ExecuteAsync(ctx);
            }
        });
        app.Services.GetRequiredService<MatchApi>().Map(app);
        return app;
    }

    internal static void ApplyArgs(string[] args, MatchmakerOptions o)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--trust-forwarded-for":
                    o.TrustForwardedHeaders = true;
                    continue;
                case "--port":
                    int port = Int(a, Value(args, ref i), 0, 65535);
                    o.Urls = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
                    break;
                case "--urls": o.Urls = Value(args, ref i); break;
                case "--store": o.Store = Value(args, ref i); break;
                case "--redis-prefix": o.RedisKeyPrefix = Value(args, ref i); break;
                case "--heartbeat-timeout": o.HeartbeatTimeout = TimeSpan.FromSeconds(Int(a, Value(args, ref i), 1, 3600)); break;
                case "--creates-per-minute": o.CreatesPerMinute = Int(a, Value(args, ref i), 0, 1_000_000); break;
                case "--joins-per-minute": o.JoinsPerMinute = Int(a, Value(args, ref i), 0, 1_000_000); break;
                default: throw new ArgumentException("unknown option '" + a + "'");
            }
        }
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
                min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture));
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
