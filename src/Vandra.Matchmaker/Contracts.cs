namespace Vandra.Matchmaker;

// Wire shapes (camelCase JSON). Request properties are nullable so a missing field gets a clear error.

public sealed record CreateMatchRequest(string? Name, int? MaxSize, string? Password, int? Port);

public sealed record CreateMatchResponse(ulong Id, string HostToken, int HeartbeatTimeoutSeconds);

public sealed record MatchListEntry(ulong Id, string Name, int CurrentSize, int MaxSize, bool IsPrivate);

public sealed record MatchListResponse(int Page, int PageSize, int Total, IReadOnlyList<MatchListEntry> Matches);

public sealed record JoinMatchRequest(string? Password);

public sealed record JoinMatchResponse(string Address, int Port, string JoinToken, int ExpiresInSeconds);

public sealed record HeartbeatRequest(int? CurrentSize);

public sealed record VerifyJoinTokenRequest(string? JoinToken);

public sealed record VerifyJoinTokenResponse(bool Valid);

public sealed record ErrorResponse(string Error, string Message);
