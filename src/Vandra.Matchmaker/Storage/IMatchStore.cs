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
}

public sealed record MatchSummary(ulong Id, string Name, int CurrentSize, int MaxSize, bool IsPrivate);

/// <summary>One page of the list; <see cref="Total"/> counts every match that passes the filter.</summary>
public sealed record MatchPage(int Total, IReadOnlyList<MatchSummary> Matches);

/// <summary>
/// Match storage. Matches are ordered by id, which grows with creation time. A match whose
/// heartbeat deadline has passed is treated as absent by every operation.
/// Join tokens are identified by the SHA-256 of their text and belong to one match.
/// </summary>
public interface IMatchStore
{
    /// <summary>Stores a new match (its Id and CurrentSize are ignored) and returns its id, or null when full.</summary>
    Task<ulong?> CreateAsync(MatchRecord match);

    Task<MatchRecord?> GetAsync(ulong id);

    /// <summary>Lists matches whose name contains <paramref name="nameFilter"/> (case-insensitive; empty = all).</summary>
    Task<MatchPage> ListAsync(int page, int pageSize, string nameFilter);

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
}

internal static class NameFold
{
    /// <summary>Case folding shared by both stores, so filtering behaves the same in each.</summary>
    public static string Fold(string s) => s.ToUpperInvariant();
}
