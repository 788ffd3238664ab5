namespace Vandra.Matchmaker.Storage;

/// <summary>A match as stored. <see cref="PasswordHash"/> is empty for a public match.</summary>
public sealed record MatchRecord(
    ulong Id,
    string Name,
    int MaxSize,
    int CurrentSize,
    byte[] PasswordSalt,
    byte[] PasswordHash,
    int PasswordIterations,
    byte[] HostTokenHash,
    string HostAddress,
    int HostPort)
{
    public bool IsPrivate => PasswordHash.Length > 0;

    /// <summary>
    /// The host answered the reachability check on its game port. Only verified matches are listed
    /// and joinable; a record stored before the check existed reads as verified.
    /// </summary>
    public bool Verified { get; init; } = true;

    /// <summary>Network of the creator (an address, or an IPv6 /64) whose live matches are capped together.</summary>
    public string Owner { get; init; } = "";
}

public sealed record MatchSummary(ulong Id, string Name, int CurrentSize, int MaxSize, bool IsPrivate);

/// <summary>One page of the list; <see cref="Total"/> counts every match that passes the filter.</summary>
public sealed record MatchPage(int Total, IReadOnlyList<MatchSummary> Matches);

public enum CreateStatus
{
    Created,
    /// <summary>The store holds its maximum of live matches.</summary>
    Full,
    /// <summary>The store holds its maximum of matches still waiting for their reachability check.</summary>
    UnverifiedFull,
    /// <summary>The creator's network already has its maximum of live matches.</summary>
    OwnerFull,
}

public readonly record struct CreateResult(CreateStatus Status, ulong Id);

/// <summary>Limits and lifetimes shared by both stores.</summary>
public sealed record StoreSettings(
    TimeSpan HeartbeatTimeout,
    TimeSpan JoinTokenLifetime,
    int MaxMatches,
    int MaxUnverifiedMatches,
    /// <summary>Live matches per owner; 0 = no cap.</summary>
    int MaxMatchesPerOwner);

/// <summary>
/// Match storage. Matches are ordered by id, which grows with creation time; an id is never given
/// twice, not even after the store lost its data (ids start from the clock: unix milliseconds × 1024).
/// A match whose heartbeat deadline has passed is treated as absent by every operation; an
/// unverified match is stored but not listed.
/// Join tokens are identified by the SHA-256 of their text and belong to one match.
/// </summary>
public interface IMatchStore
{
    /// <summary>Stores a new match (its Id and CurrentSize are ignored).</summary>
    Task<CreateResult> CreateAsync(MatchRecord match);

    Task<MatchRecord?> GetAsync(ulong id);

    /// <summary>Lists verified matches whose name contains <paramref name="nameFilter"/> (case-insensitive; empty = all).</summary>
    Task<MatchPage> ListAsync(int page, int pageSize, string nameFilter);

    /// <summary>Marks a live match verified, which lists it; false when it is gone.</summary>
    Task<bool> MarkVerifiedAsync(ulong id);

    /// <summary>Removes a match; false when it did not exist.</summary>
    Task<bool> RemoveAsync(ulong id);

    /// <summary>Moves the heartbeat deadline forward and records the size; false when the match is gone.</summary>
    Task<bool> HeartbeatAsync(ulong id, int currentSize);

    /// <summary>Registers a join token for a live match; false when the match is gone.</summary>
    Task<bool> AddJoinTokenAsync(ulong id, byte[] tokenHash);

    /// <summary>Redeems a join token once: true only the first time, before it expires, for its own match.</summary>
    Task<bool> ConsumeJoinTokenAsync(ulong id, byte[] tokenHash);

    /// <summary>Drops expired matches and tokens.</summary>
    Task SweepAsync();

    /// <summary>Throws when the store cannot serve (for the health check).</summary>
    Task PingAsync();
}

internal static class NameFold
{
    /// <summary>Case folding shared by both stores, so filtering behaves the same in each.</summary>
    public static string Fold(string s) => s.ToUpperInvariant();
}

internal static class MatchIds
{
    /// <summary>
    /// Lowest id a match created at <paramref name="unixMs"/> may get: ids issued before a restart or a
    /// loss of the store's data are smaller, unless more than 1024 matches a millisecond were created
    /// or the clock went back. Stays below 2^53 (exact in JSON and in Redis scores) until the year 2248.
    /// </summary>
    public static ulong Floor(long unixMs) => (ulong)Math.Max(0, unixMs) << 10;
}
