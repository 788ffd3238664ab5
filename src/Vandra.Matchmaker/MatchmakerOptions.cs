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

    /// <summary>A match whose host sends no heartbeat for this long is removed.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a join token stays redeemable.</summary>
    public TimeSpan JoinTokenLifetime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Period of the background sweep of expired matches and tokens.</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Token bucket per remote address (IPv6: per /64); 0 disables.</summary>
    public int CreatesPerMinute { get; set; } = 10;

    public int JoinsPerMinute { get; set; } = 30;

    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Creates are refused with 503 once this many matches exist.</summary>
    public int MaxMatches { get; set; } = 50_000;

    public int Pbkdf2Iterations { get; set; } = 100_000;

    /// <summary>Take the client address from X-Forwarded-For when the request comes from a loopback proxy.</summary>
    public bool TrustForwardedHeaders { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Clock for expiry and rate limits; tests substitute a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Urls)) throw new ArgumentException("urls must not be empty");
        if (HeartbeatTimeout <= TimeSpan.Zero) throw new ArgumentException("heartbeat timeout must be positive");
        if (JoinTokenLifetime <= TimeSpan.Zero) throw new ArgumentException("join token lifetime must be positive");
        if (SweepInterval <= TimeSpan.Zero) throw new ArgumentException("sweep interval must be positive");
        if (CreatesPerMinute < 0 || JoinsPerMinute < 0) throw new ArgumentException("rate limits must be >= 0");
        if (MaxBodyBytes < 256 || MaxBodyBytes > 1 << 20) throw new ArgumentException("body limit must be 256..1048576 bytes");
        if (MaxMatches < 1) throw new ArgumentException("max matches must be >= 1");
        if (Pbkdf2Iterations < 1000) throw new ArgumentException("PBKDF2 iterations must be >= 1000");
        if (string.IsNullOrEmpty(RedisKeyPrefix)) throw new ArgumentException("redis key prefix must not be empty");
        if (Store != "memory" && !Store.StartsWith("redis://", StringComparison.Ordinal))
            throw new ArgumentException("store must be 'memory' or 'redis://host:port'");
    }
}
