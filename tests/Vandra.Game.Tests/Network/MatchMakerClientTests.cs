using Vandra.Engine;
using Vandra.Matchmaker;

namespace Vandra.Game.Tests.Network;

public sealed class MatchMakerClientTests : IAsyncLifetime
{
    private LocalMatchmaker? _service;
    private string _url = "";

    public async Task InitializeAsync()
    {
        // Listed at once: these matches have no game behind their port.
        _service = await LocalMatchmaker.StartAsync(reachabilityCheck: false);
        _url = _service.Url;
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
    }

    /// <summary>Ticks the world until the answer arrives on the main thread.</summary>
    private static T? Await<T>(World w, Action<Action<T?>> request)
    {
        bool done = false;
        T? result = default;
        int mainThread = Environment.CurrentManagedThreadId;
        request(r => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); result = r; done = true; });
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < until) { w.Tick(1 / 60f); Thread.Sleep(2); }
        Assert.True(done, "no answer within 10 s");
        return result;
    }

    [Fact]
    public void HostListsJoinsWithPasswordAndVerifiesTheJoinToken()
    {
        var w = new World();
        using var mm = new MatchMakerClient(w, _url);
        var created = Await<CreatedMatch>(w, cb => mm.CreateMatch("海岛 对决", 8, "secret", 7777, cb));
        Assert.NotNull(created);

        var list = Await<List<MatchInfo>>(w, cb => mm.ListMatches(0, 50, "对决", cb));
        var entry = Assert.Single(list!);
        Assert.Equal(new MatchInfo(created!.networkId, "海岛 对决", 0, 8, true), entry);

        Assert.Null(Await<JoinedMatch>(w, cb => mm.JoinMatch(created.networkId, "wrong", cb)));
        Assert.StartsWith("403", mm.LastError);
        var joined = Await<JoinedMatch>(w, cb => mm.JoinMatch(created.networkId, "secret", cb));
        Assert.Equal(7777, joined!.port);
        Assert.Equal("127.0.0.1", joined.address);

        bool valid = false;
        Await<string>(w, cb => mm.VerifyJoinToken(created.networkId, created.hostToken, joined.joinToken, ok => { valid = ok; cb("x"); }));
        Assert.True(valid);
        Await<string>(w, cb => mm.VerifyJoinToken(created.networkId, created.hostToken, joined.joinToken, ok => { valid = ok; cb("x"); }));
        Assert.False(valid); // single use

        bool destroyed = false;
        Await<string>(w, cb => mm.DestroyMatch(created.networkId, "not-the-token", ok => { destroyed = ok; cb("x"); }));
        Assert.False(destroyed);
        Await<string>(w, cb => mm.DestroyMatch(created.networkId, created.hostToken, ok => { destroyed = ok; cb("x"); }));
        Assert.True(destroyed);
        Assert.Empty(Await<List<MatchInfo>>(w, cb => mm.ListMatches(0, 50, "", cb))!);
    }

    [Fact]
    public void HeartbeatsAnswerTheStatusOrZeroWithoutAService()
    {
        var w = new World();
        using var mm = new MatchMakerClient(w, _url);
        var created = Await<CreatedMatch>(w, cb => mm.CreateMatch("beats", 4, "", 7777, cb))!;
        int Beat(MatchMakerClient c, ulong id, string token)
        {
            int status = -1;
            Await<string>(w, cb => c.Heartbeat(id, token, 1, s => { status = s; cb("x"); }));
            return status;
        }
        Assert.Equal(204, Beat(mm, created.networkId, created.hostToken));
        Assert.Equal(403, Beat(mm, created.networkId, "not-the-token"));
        Assert.Equal(404, Beat(mm, created.networkId + 1, created.hostToken));
        using var down = new MatchMakerClient(w, "http://127.0.0.1:1", TimeSpan.FromSeconds(2));
        Assert.Equal(0, Beat(down, created.networkId, created.hostToken));
    }

    [Fact]
    public void AnUnreachableServiceAnswersNullOnTheMainThread()
    {
        var w = new World();
        using var mm = new MatchMakerClient(w, "http://127.0.0.1:1", TimeSpan.FromSeconds(2));
        Assert.Null(Await<List<MatchInfo>>(w, cb => mm.ListMatches(0, 50, "", cb)));
        Assert.NotEqual("", mm.LastError);
    }

    [Theory]
    [InlineData("ftp://host")]
    [InlineData("not a url")]
    [InlineData("javascript:alert(1)")]
    public void OnlyHttpServicesAreAccepted(string url) =>
        Assert.Throws<ArgumentException>(() => new MatchMakerClient(new World(), url));
}
