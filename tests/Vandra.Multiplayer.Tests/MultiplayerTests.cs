namespace Vandra.Multiplayer.Tests;

/// <summary>A host and clients as separate game processes on loopback, driven by scenario scripts.</summary>
public sealed class MultiplayerTests : IDisposable
{
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(60);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vandra-mp");
    private readonly List<GameProcess> _running = new();

    public void Dispose()
    {
        foreach (var p in _running) p.Dispose();
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    private GameProcess Game(string name, params string[] args)
    {
        var prefs = TempProfile.CharacterPrefs(_dir.FullName, name);
        // --verbose: these tests follow the game through its log lines on the terminal.
        var all = new List<string> { "--headless", "--verbose", "--prefs", prefs, "--name", name };
        all.AddRange(args);
        var p = GameProcess.Start(all.ToArray());
        _running.Add(p);
        return p;
    }

    [Fact]
    public void AHostAndTwoClientsGoFromTheMenuThroughTheLobbyToTheLevel()
    {
        int port = GameProcess.FreeUdpPort();
        var hostScript = Script("host.vs", """
            # the host's own row is ready at once
            frames 30
            expect 准备
            # the clients join and press ready meanwhile
            frames 480
            click Button(StartMatch)
            frames 240
            """);
        var clientScript = Script("client.vs", """
            frames 60
            expect 等待中
            expect Host
            click Button(Ready)
            # stay until the host has started the match and the level is loaded
            frames 1200
            """);
        var portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = Game("Host", "--host", "--port", portText, "--script", hostScript);
        Assert.True(host.WaitFor("[+++++++ GameNetwork ++++++] OnStartHost", TimeSpan.FromSeconds(20)), "the host did not start:\n" + host.Output);
        var a = Game("Alice", "--join", "127.0.0.1:" + portText, "--script", clientScript);
        var b = Game("Bob", "--join", "127.0.0.1", "--port", portText, "--script", clientScript);

        Assert.True(host.WaitFor("[Network] changing scene to island", ProcessLimit), "the host did not start the match:\n" + host.Output);
        int hostCode = host.WaitExit(ProcessLimit);
        int aCode = a.WaitExit(ProcessLimit);
        int bCode = b.WaitExit(ProcessLimit);
        Assert.True(hostCode == 0, "host:\n" + host.Output);
        Assert.True(aCode == 0, "Alice:\n" + a.Output);
        Assert.True(bCode == 0, "Bob:\n" + b.Output);

        foreach (var c in new[] { a, b })
        {
            Assert.True(c.Contains("[+++++++ GameNetwork ++++++] OnClientConnect"), c.Output);
            Assert.True(c.Contains("Game is begin.."), c.Output + "\n---- host:\n" + host.Output);
            // The level is loaded: the player's connector exists there.
            Assert.Contains("[++++++ PlayerConnector ++++++] OnStartLocalPlayer", c.Output);
        }
        Assert.Contains("Spawn player Net ID1", host.Output);
        Assert.Contains("Spawn player Net ID2", host.Output);
        Assert.DoesNotContain("Can't Start!", host.Output);
    }

    [Fact]
    public void AClientOfAMissingHostEndsOnHomeWithAMessage()
    {
        int port = GameProcess.FreeUdpPort();
        // The attempt fails after about 5.5 s; the connecting page would give up by itself at 10 s, so
        // everything below is seen before that: the failure itself brings the player home.
        var script = Script("lonely.vs", """
            frames 30
            expect Connecting = Connecting to server
            frames 360
            # back on Home, with the reason in the pop-up
            expect PopupInfo = 无法连接到服务器
            expect Home = 退出游戏
            expect-not Connecting to server
            """);
        var c = Game("Alice", "--join", "127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script);
        Assert.True(c.WaitExit(ProcessLimit) == 0, c.Output);
        Assert.Contains("Message: 无法连接到服务器", c.Output);
        Assert.DoesNotContain("Connecting Time out", c.Output);
    }

    [Theory]
    [InlineData("--host")]
    [InlineData("--join")]
    public void AStartFromTheCommandLineWithoutAPlayableCharacterSaysWhyOnTheTerminal(string option)
    {
        int port = GameProcess.FreeUdpPort();
        var portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] start = option == "--host" ? ["--host", "--port", portText] : ["--join", "127.0.0.1:" + portText];
        // A fresh profile, and no --verbose: the reason is on the terminal all the same.
        var p = GameProcess.Start(["--headless", "--frames", "600", "--prefs", Path.Combine(_dir.FullName, "fresh", "prefs.json"), .. start]);
        _running.Add(p);
        Assert.Equal(1, p.WaitExit(ProcessLimit));
        Assert.Contains(option + ": this profile has no playable character", p.Output);
        var log = File.ReadAllText(Path.Combine(_dir.FullName, "fresh", "vandra.log"));
        Assert.DoesNotContain("[Network] host listening", log);
        Assert.DoesNotContain("[Network] connecting to", log);
    }

    [Theory]
    [InlineData("--join", "not a host:7777")]
    [InlineData("--join", "127.0.0.1:70000")]
    [InlineData("--join", "127.0.0.1:0")]
    [InlineData("--join", "256.1.1.1")]
    [InlineData("--join", "::1")]
    [InlineData("--port", "0")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "seven")]
    [InlineData("--matchmaker", "ftp://127.0.0.1")]
    public void ABadAddressOrPortExitsWithStatus2(string option, string value)
    {
        var p = GameProcess.Start("--headless", "--frames", "1", option, value);
        _running.Add(p);
        Assert.Equal(2, p.WaitExit(ProcessLimit));
        Assert.Contains(option, p.Output);
        if (value == "::1") Assert.Contains("IPv6 address; the game connects over IPv4 only", p.Output);
    }
}
