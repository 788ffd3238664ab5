using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Primitives;
using Vandra.Matchmaker.Storage;

namespace Vandra.Matchmaker;

/// <summary>
/// HTTP surface. JSON bodies and answers, camelCase, "Content-Type: application/json" required on
/// bodies, at most MaxBodyBytes (4 KB) each. Host-only calls carry the host token in the
/// "X-Host-Token" header. Every refusal is <c>{"error": code, "message": text}</c>.
/// <code>
/// POST   /api/matches                        {name, maxSize, password?, port}
///        201 {id, hostToken, heartbeatTimeoutSeconds}          (host address = caller's address)
///        The match is listed once its host answered the reachability probe on its game port.
/// GET    /api/matches?page=0&amp;pageSize=20&amp;name=foo
///        200 {page, pageSize, total, matches: [{id, name, currentSize, maxSize, isPrivate}]}
///        ordered by id (= creation order); name filters by case-insensitive substring
/// POST   /api/matches/{id}/join                 {password?}
///        200 {address, port, joinToken, expiresInSeconds}   403 wrong password, 404, 409 full
/// POST   /api/matches/{id}/heartbeat            X-Host-Token, {currentSize}     204
/// DELETE /api/matches/{id}                      X-Host-Token                    204
/// POST   /api/matches/{id}/join-tokens/verify   X-Host-Token, {joinToken}
///        200 {valid}   (a token is valid once, for its match, until it expires)
/// GET    /healthz                               200 {status: "ok"}, 503 when the service cannot serve
/// </code>
/// Status codes: 400 bad input, 403 bad or missing host token / wrong password, 404 unknown, expired
/// or not yet verified match, 409 full, 413 body too large, 415 not JSON, 429 rate limited or too
/// many live matches or wrong passwords (Retry-After), 503 match limit reached, too many password
/// checks at once, or store unreachable.
/// </summary>
internal sealed class MatchApi
{
    public const string HostTokenHeader = "X-Host-Token";

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
        AllowDuplicateProperties = false,
    };

    private readonly IMatchStore _store;
    private readonly MatchmakerOptions _options;
    private readonly ReachabilityProber? _prober;
    private readonly RateLimiter _createLimiter;
    private readonly RateLimiter _networkCreateLimiter;
    private readonly RateLimiter _joinLimiter;
    private readonly RateLimiter _heartbeatLimiter;
    private readonly RateLimiter _wrongPasswordLimiter;
    private readonly SemaphoreSlim? _passwordChecks;
    private readonly ILogger<MatchApi> _log;

    public MatchApi(IMatchStore store, MatchmakerOptions options, ILogger<MatchApi> log, ReachabilityProber? prober = null)
    {
        _store = store;
        _options = options;
        _log = log;
        _prober = prober;
        _createLimiter = new RateLimiter(options.CreatesPerMinute, options.Clock);
        _networkCreateLimiter = new RateLimiter(options.CreatesPerMinutePerNetwork, options.Clock);
        _joinLimiter = new RateLimiter(options.JoinsPerMinute, options.Clock);
        _heartbeatLimiter = new RateLimiter(options.HeartbeatsPerMinute, options.Clock);
        _wrongPasswordLimiter = new RateLimiter(options.WrongPasswordsPerMinute, options.Clock);
        if (options.MaxConcurrentPasswordChecks > 0)
            _passwordChecks = new SemaphoreSlim(options.MaxConcurrentPasswordChecks, options.MaxConcurrentPasswordChecks);
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/matches", (Delegate)Create);
        app.MapGet("/api/matches", (Delegate)List);
        app.MapPost("/api/matches/{id}/join", Join);
        app.MapPost("/api/matches/{id}/heartbeat", Heartbeat);
        app.MapDelete("/api/matches/{id}", Destroy);
        app.MapPost("/api/matches/{id}/join-tokens/verify", VerifyJoinToken);
    }

    private async Task<IResult> Create(HttpContext ctx)
    {
        if (ClientAddress(ctx) is not { } client) return Error(400, "no_address", "caller address is unknown");
        if (!_createLimiter.TryTake(client, out TimeSpan wait)) return TooMany(ctx, wait);
        UInt128 network = RateLimiter.NetworkKeyOf(client);
        if (!_networkCreateLimiter.TryTake(network, out wait))
            return TooMany(ctx, wait, "network_rate_limited", "too many matches created from this network");
        var (req, bad) = await ReadBody<CreateMatchRequest>(ctx);
        if (bad != null) return bad;
        string? why = Validation.CheckName(req!.Name, out string name) ?? Validation.CheckMaxSize(req.MaxSize)
            ?? Validation.CheckPassword(req.Password) ?? Validation.CheckPort(req.Port);
        if (why != null) return Error(400, "invalid_input", why);

        string password = req.Password ?? "";
        byte[] salt = [], hash = [];
        if (password.Length > 0)
        {
            if (!EnterPasswordCheck()) return Busy(ctx);
            try { (salt, hash) = Secrets.HashPassword(password, _options.Pbkdf2Iterations); }
            finally { _passwordChecks?.Release(); }
        }
        string hostToken = Secrets.NewToken();
        var record = new MatchRecord(0, name, req.MaxSize!.Value, 0, salt, hash, _options.Pbkdf2Iterations,
            Secrets.HashToken(hostToken), AddressText(client), req.Port!.Value)
        {
            Verified = !_options.ReachabilityCheck,
            Owner = RateLimiter.Text(RateLimiter.KeyOf(client)),
        };
        CreateResult created = await _store.CreateAsync(record);
        // A create the store refused takes nothing from the neighbours' budget.
        if (created.Status != CreateStatus.Created) _networkCreateLimiter.Refund(network);
        switch (created.Status)
        {
            case CreateStatus.Full: return Error(503, "capacity", "the match limit is reached");
            case CreateStatus.UnverifiedFull: return Error(503, "capacity", "too many matches are waiting for their reachability check");
            case CreateStatus.OwnerFull:
                return TooMany(ctx, _options.HeartbeatTimeout, "too_many_matches",
                    "this address already hosts " + _options.MatchesPerAddress.ToString(CultureInfo.InvariantCulture) + " live matches");
        }
        ulong id = created.Id;
        _log.LogInformation("match {Id} created by {Address}:{Port}", id, record.HostAddress, record.HostPort);
        _prober?.Request(record with { Id = id });
        var body = new CreateMatchResponse(id, hostToken, (int)Math.Ceiling(_options.HeartbeatTimeout.TotalSeconds));
        return Results.Json(body, Json, statusCode: 201);
    }

    private async Task<IResult> List(HttpContext ctx)
    {
        IQueryCollection q = ctx.Request.Query;
        if (!TryQueryInt(q, "page", 0, out int page) || page < 0)
            return Error(400, "invalid_input", "page must be an integer >= 0");
        if (!TryQueryInt(q, "pageSize", Validation.DefaultPageSize, out int pageSize) || pageSize < 1 || pageSize > Validation.MaxPageSize)
            return Error(400, "invalid_input", "pageSize must be an integer 1..50");
        StringValues names = q["name"];
        if (names.Count > 1) return Error(400, "invalid_input", "name must be given once");
        string filter = names.Count == 1 ? names[0] ?? "" : "";
        if (!Validation.TryCountRunes(filter, out int len) || len > Validation.MaxNameLength)
            return Error(400, "invalid_input", "name filter must be 0..32 characters");

        MatchPage result = await _store.ListAsync(page, pageSize, filter);
        var entries = new MatchListEntry[result.Matches.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            MatchSummary m = result.Matches[i];
            entries[i] = new MatchListEntry(m.Id, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate);
        }
        return Results.Json(new MatchListResponse(page, pageSize, result.Total, entries), Json);
    }

    private async Task<IResult> Join(HttpContext ctx, string id)
    {
        if (ClientAddress(ctx) is not { } client) return Error(400, "no_address", "caller address is unknown");
        if (!_joinLimiter.TryTake(client, out TimeSpan wait)) return TooMany(ctx, wait);
        if (!TryParseId(id, out ulong matchId)) return BadId();
        var (req, bad) = await ReadBody<JoinMatchRequest>(ctx);
        if (bad != null) return bad;
        if (Validation.CheckPassword(req!.Password) is { } why) return Error(400, "invalid_input", why);

        MatchRecord? m = await _store.GetAsync(matchId);
        if (m == null || !m.Verified) return NotFound();
        if (m.IsPrivate)
        {
            // Each attempt takes a token of the match's budget of wrong passwords; a right one gives it back.
            if (!_wrongPasswordLimiter.TryTake(matchId, out wait))
                return TooMany(ctx, wait, "too_many_wrong_passwords", "too many wrong passwords for this match");
            if (!EnterPasswordCheck())
            {
                _wrongPasswordLimiter.Refund(matchId);
                return Busy(ctx);
            }
            bool right;
            try { right = Secrets.VerifyPassword(req.Password ?? "", m.PasswordSalt, m.PasswordHash, m.PasswordIterations); }
            finally { _passwordChecks?.Release(); }
            if (!right) return Error(403, "wrong_password", "the password is wrong");
            _wrongPasswordLimiter.Refund(matchId);
        }
        if (m.CurrentSize >= m.MaxSize) return Error(409, "full", "the match is full");
        string token = Secrets.NewToken();
        if (!await _store.AddJoinTokenAsync(matchId, Secrets.HashToken(token))) return NotFound();
        var body = new JoinMatchResponse(m.HostAddress, m.HostPort, token, (int)Math.Ceiling(_options.JoinTokenLifetime.TotalSeconds));
        return Results.Json(body, Json);
    }

    private async Task<IResult> Heartbeat(HttpContext ctx, string id)
    {
        if (!TryParseId(id, out ulong matchId)) return BadId();
        var (req, bad) = await ReadBody<HeartbeatRequest>(ctx);
        if (bad != null) return bad;
        if (req!.CurrentSize is not int size || size < 0 || size > Validation.MaxMaxSize)
            return Error(400, "invalid_input", "currentSize must be 0..maxSize");
        var (m, refused) = await Authorize(ctx, matchId);
        if (refused != null) return refused;
        // Counted per match once the token is checked, so nobody else can use up a host's budget.
        if (!_heartbeatLimiter.TryTake(matchId, out TimeSpan wait)) return TooMany(ctx, wait);
        if (size > m!.MaxSize) return Error(400, "invalid_input", "currentSize must be 0..maxSize");
        if (!m.Verified) _prober?.Request(m);
        return await _store.HeartbeatAsync(matchId, size) ? Results.NoContent() : NotFound();
    }

    private async Task<IResult> Destroy(HttpContext ctx, string id)
    {
        if (!TryParseId(id, out ulong matchId)) return BadId();
        var (_, refused) = await Authorize(ctx, matchId);
        if (refused != null) return refused;
        if (!await _store.RemoveAsync(matchId)) return NotFound();
        _log.LogInformation("match {Id} destroyed", matchId);
        return Results.NoContent();
    }

    private async Task<IResult> VerifyJoinToken(HttpContext ctx, string id)
    {
        if (!TryParseId(id, out ulong matchId)) return BadId();
        var (req, bad) = await ReadBody<VerifyJoinTokenRequest>(ctx);
        if (bad != null) return bad;
        if (string.IsNullOrEmpty(req!.JoinToken) || req.JoinToken.Length > Secrets.MaxTokenLength)
            return Error(400, "invalid_input", "joinToken is required (at most 128 characters)");
        var (_, refused) = await Authorize(ctx, matchId);
        if (refused != null) return refused;
        bool valid = await _store.ConsumeJoinTokenAsync(matchId, Secrets.HashToken(req.JoinToken));
        return Results.Json(new VerifyJoinTokenResponse(valid), Json);
    }

    private async Task<(MatchRecord?, IResult?)> Authorize(HttpContext ctx, ulong matchId)
    {
        MatchRecord? m = await _store.GetAsync(matchId);
        if (m == null) return (null, NotFound());
        StringValues header = ctx.Request.Headers[HostTokenHeader];
        if (header.Count != 1 || !Secrets.TokenMatches(header[0], m.HostTokenHash))
            return (null, Error(403, "bad_host_token", "a valid X-Host-Token header is required"));
        return (m, null);
    }

    private async Task<(T?, IResult?)> ReadBody<T>(HttpContext ctx) where T : class
    {
        int limit = _options.MaxBodyBytes;
        if (!ctx.Request.HasJsonContentType()) return (null, Error(415, "not_json", "Content-Type must be application/json"));
        byte[] buffer = new byte[limit + 1];
        int read = 0;
        try
        {
            if (ctx.Request.ContentLength > limit) return (null, await Refuse(ctx, buffer, limit));
            while (read < buffer.Length)
            {
                int n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(read), ctx.RequestAborted);
                if (n == 0) break;
                read += n;
            }
            if (read > limit) return (null, await Refuse(ctx, buffer, limit));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(limit));
        }
        catch (BadHttpRequestException e)
        {
            // A malformed chunked body, a body sent too slowly, a body cut short.
            return (null, Error(e.StatusCode, "bad_request", "the request body could not be read: " + e.Message));
        }
        try
        {
            T? value = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, read), Json);
            return value == null ? (null, Error(400, "invalid_json", "the body must be a JSON object")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Error(400, "invalid_json", "the body is not JSON of the expected shape"));
        }
    }

    /// <summary>
    /// Reads and drops the rest of an oversized body (Kestrel caps it at <see cref="Program.DrainLimitBytes"/>),
    /// so the 413 reaches a client that is still sending instead of being lost to a reset connection.
    /// </summary>
    private static async Task<IResult> Refuse(HttpContext ctx, byte[] scratch, int limit)
    {
        while (await ctx.Request.Body.ReadAsync(scratch, ctx.RequestAborted) > 0) { }
        return TooLarge(limit);
    }

    private static bool TryQueryInt(IQueryCollection q, string key, int fallback, out int value)
    {
        value = fallback;
        StringValues v = q[key];
        if (v.Count == 0) return true;
        return v.Count == 1 && int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryParseId(string text, out ulong id) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id != 0;

    private static IPAddress? ClientAddress(HttpContext ctx)
    {
        IPAddress? a = ctx.Connection.RemoteIpAddress;
        return a != null && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
    }

    private static string AddressText(IPAddress a)
    {
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || a.ScopeId == 0) return a.ToString();
        return new IPAddress(a.GetAddressBytes()).ToString(); // drop the zone index; it means nothing to others
    }

    private bool EnterPasswordCheck() => _passwordChecks == null || _passwordChecks.Wait(0);

    private static IResult Busy(HttpContext ctx)
    {
        ctx.Response.Headers.RetryAfter = "1";
        return Error(503, "busy", "too many password checks at once; retry shortly");
    }

    private static IResult TooMany(HttpContext ctx, TimeSpan wait, string code = "rate_limited", string what = "too many requests")
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Error(429, code, what + "; retry after " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
    }

    private static IResult TooLarge(int limit) =>
        Error(413, "body_too_large", "the body must be at most " + limit.ToString(CultureInfo.InvariantCulture) + " bytes");

    private static IResult BadId() => Error(400, "invalid_id", "the match id must be a positive integer");

    private static IResult NotFound() => Error(404, "not_found", "no such match");

    internal static IResult Error(int status, string code, string message) =>
        Results.Json(new ErrorResponse(code, message), Json, statusCode: status);
}
