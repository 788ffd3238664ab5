using Microsoft.Extensions.Logging;

namespace Vandra.Matchmaker;

/// <summary>Settings of one matchmaker instance. Command-line options override these.</summary>
public sealed class MatchmakerOptions
{
    public const int DefaultPort = 7780;

    /// <summary>Kestrel listen addresses, ';'-separated. Loopback only unless told otherwise.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:" + DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"memory" or "redis://host:port" (optionally "redis://:password@host:port").</summary>
    public string Store { get; set; } = "memory";

    /// <summary>Prefix of every Redis key; instances sharing a list must use the same one.</summary>
    public string RedisKeyPrefix { get; set; } = "vandra:mm:";

    /// <summary>ASP.NET Core environment. Production unless asked otherwise; the service behaves the same in each.</summary>
    public string EnvironmentName { get; set; } = "Production";

    /// <summary>A match whose host sends no heartbeat for this long is removed.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a join token stays redeemable.</summary>
    public TimeSpan JoinTokenLifetime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Period of the background sweep of expired matches and tokens.</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(5);

    // Connections -------------------------------------------------------------------------------

    /// <summary>Open connections at once; 0 = derived from the process's descriptor limit (<see cref="EffectiveMaxConnections"/>).</summary>
    public int MaxConnections { get; set; }

    /// <summary>Open connections per client address (IPv6: per /64); 0 = no cap. Loopback peers are exempt behind a trusted proxy.</summary>
    public int ConnectionsPerAddress { get; set; } = 64;

    /// <summary>An idle kept-alive connection is closed after this long.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A request's headers must have arrived this long after it began.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Slowest accepted request body, after a 5 s grace period.</summary>
    public int MinRequestBodyBytesPerSecond { get; set; } = 240;

    public int MaxBodyBytes { get; set; } = 4096;

    // Creates -----------------------------------------------------------------------------------

    /// <summary>Token bucket per client address (IPv6: per /64); 0 disables.</summary>
    public int CreatesPerMinute { get; set; } = 10;

    /// <summary>Token bucket per wider network (IPv4 /24, IPv6 /48); 0 disables.</summary>
    public int CreatesPerMinutePerNetwork { get; set; } = 60;

    /// <summary>Live matches (listed or not) per client address (IPv6: per /64); 0 = no cap.</summary>
    public int MatchesPerAddress { get; set; } = 3;

    /// <summary>Creates are refused with 503 once this many matches exist.</summary>
    public int MaxMatches { get; set; } = 50_000;

    /// <summary>Creates are refused with 503 while this many matches wait for their reachability check.</summary>
    public int MaxUnverifiedMatches { get; set; } = 10_000;

    /// <summary>List a match only once its host answered a UDP probe on its game port with proof of its host token.</summary>
    public bool ReachabilityCheck { get; set; } = true;

    /// <summary>How long one round of probes of a new match lasts.</summary>
    public TimeSpan ReachabilityWindow { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A heartbeat of a still unverified match starts a new round at most this long after the last one ended.</summary>
    public TimeSpan ReachabilityCooldown { get; set; } = TimeSpan.FromSeconds(30);

    // Heartbeats and joins ----------------------------------------------------------------------

    /// <summary>Heartbeats per match (token bucket); 0 disables.</summary>
    public int HeartbeatsPerMinute { get; set; } = 30;

    public int JoinsPerMinute { get; set; } = 30;

    /// <summary>Wrong passwords per private match (token bucket) before its joins get 429; 0 disables.</summary>
    public int WrongPasswordsPerMinute { get; set; } = 10;

    /// <summary>Password hashes computed at once; more are answered 503 at once. 0 = no gate.</summary>
    public int MaxConcurrentPasswordChecks { get; set; } = Math.Max(2, Environment.ProcessorCount / 4);

    /// <summary>
    /// PBKDF2-SHA256 iterations for new match passwords. A match password guards one match for its
    /// lifetime and online guesses are capped per match, so the hash only has to slow down guessing
    /// from a leaked store: 10,000 (about 3 ms) instead of the 100,000+ suited to account passwords.
    /// Each hash is stored with its own count, so older hashes stay verifiable.
    /// </summary>
    public int Pbkdf2Iterations { get; set; } = 10_000;

    /// <summary>Take the client address from X-Forwarded-For when the request comes from a loopback proxy.</summary>
    public bool TrustForwardedHeaders { get; set; }

    // Logging -----------------------------------------------------------------------------------

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>One log line per request (method, path, status, time, address); off by default.</summary>
    public bool LogRequests { get; set; }

    /// <summary>Clock for expiry and rate limits; tests substitute a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// <see cref="MaxConnections"/>, or when it is 0: the descriptor limit less a quarter (at least 256)
    /// kept for the store, the probe socket, logs and connections being refused; at most 10,000.
    /// </summary>
    public int EffectiveMaxConnections
    {
        get
        {
            if (MaxConnections > 0) return MaxConnections;
            long limit = DescriptorLimit.Soft ?? 1024;
            long reserve = Math.Max(256, limit / 4);
            return (int)Math.Clamp(limit - reserve, 16, 10_000);
        }
    }

    /// <summary>
    /// Open connections at which the oldest is closed for each new one: a tenth (at least one) below
    /// the hard limit, which leaves room for connections being refused or closed.
    /// </summary>
    public int GateConnections
    {
        get
        {
            int max = EffectiveMaxConnections;
            return Math.Max(1, max - Math.Max(1, max / 10));
        }
    }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Urls)) throw new ArgumentException("urls must not be empty");
        if (string.IsNullOrWhiteSpace(EnvironmentName)) throw new ArgumentException("environment must not be empty");
        if (HeartbeatTimeout <= TimeSpan.Zero) throw new ArgumentException("heartbeat timeout must be positive");
        if (JoinTokenLifetime <= TimeSpan.Zero) throw new ArgumentException("join token lifetime must be positive");
        if (SweepInterval <= TimeSpan.Zero) throw new ArgumentException("sweep interval must be positive");
        if (KeepAliveTimeout <= TimeSpan.Zero || RequestHeadersTimeout <= TimeSpan.Zero) throw new ArgumentException("time-outs must be positive");
        if (ReachabilityWindow <= TimeSpan.Zero || ReachabilityCooldown < TimeSpan.Zero) throw new ArgumentException("reachability window must be positive");
        if (CreatesPerMinute < 0 || JoinsPerMinute < 0 || CreatesPerMinutePerNetwork < 0 || HeartbeatsPerMinute < 0 || WrongPasswordsPerMinute < 0)
            throw new ArgumentException("rate limits must be >= 0");
        if (MaxConnections < 0 || ConnectionsPerAddress < 0 || MatchesPerAddress < 0 || MaxConcurrentPasswordChecks < 0)
            throw new ArgumentException("connection and match caps must be >= 0");
        if (MinRequestBodyBytesPerSecond < 1) throw new ArgumentException("minimum body rate must be >= 1 byte/s");
        if (MaxBodyBytes < 256 || MaxBodyBytes > 1 << 20) throw new ArgumentException("body limit must be 256..1048576 bytes");
        if (MaxMatches < 1 || MaxUnverifiedMatches < 1) throw new ArgumentException("max matches must be >= 1");
        if (Pbkdf2Iterations < 1000 || Pbkdf2Iterations > 10_000_000) throw new ArgumentException("PBKDF2 iterations must be 1000..10000000");
        if (string.IsNullOrEmpty(RedisKeyPrefix)) throw new ArgumentException("redis key prefix must not be empty");
        if (Store != "memory" && !Store.StartsWith("redis://", StringComparison.Ordinal))
            throw new ArgumentException("store must be 'memory' or 'redis://host:port'");
    }
}

/// <summary>The process's open-file limit, read from /proc (Linux); null elsewhere.</summary>
internal static class DescriptorLimit
{
    public static long? Soft
    {
        get
        {
            try
            {
                foreach (string line in File.ReadLines("/proc/self/limits"))
                {
                    if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                    string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return parts.Length > 0 && long.TryParse(parts[0], System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : null;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return null;
        }
    }
}
