using Vandra.Engine;

namespace Vandra.Game.Tests;

public class ScoreAndRecordTests : GameTest
{
    [Theory]
    [InlineData(0, 0, 10)]            // base only
    [InlineData(3, 1, 10 + 60 + 24)]  // 3 × 20 bonus, 3 × (5 + 3) kills
    [InlineData(2, 2, 10 + 40 + 14)]
    [InlineData(1, 3, 10 + 20 + 6)]
    [InlineData(2, 4, 10 + 14)]       // no bonus from rank 4 up
    [InlineData(0, -1, 10)]           // an unknown rank earns nothing
    [InlineData(0, int.MinValue, 10)]
    public void CalScore_follows_the_table(int kills, int rank, int expected)
    {
        var gm = new GameObject(World, "gm").AddComponent<GameManager>();
        Assert.Equal((10, 5, 20), (gm.PrimaryScore, gm.KillScore, gm.RankingScore));
        Assert.Equal(expected, gm.CalScore(kills, rank));
    }

    [Fact]
    public void CalScore_saturates_instead_of_overflowing()
    {
        var gm = new GameObject(World, "gm").AddComponent<GameManager>();
        Assert.Equal(int.MaxValue, gm.CalScore(1_000_000, 1));
    }

    [Fact]
    public void A_second_game_manager_destroys_itself_and_the_first_keeps_the_choices()
    {
        CreateCoreManagers();
        var first = Vandra.gameManager!;
        first.UserName = "Alice";
        first.Location = BannerLocation.GameBack;
        CreateCoreManagers();
        Assert.Single(World.FindObjectsOfType<GameManager>());
        Assert.Same(first, Vandra.gameManager);
        Assert.Equal("Alice", Vandra.gameManager!.UserName);
        Assert.Equal(BannerLocation.GameBack, Vandra.gameManager.Location);
    }

    [Fact]
    public void Hub_is_filled_at_creation_and_slots_read_empty_once_destroyed()
    {
        var go = CreateCoreManagers();
        Assert.NotNull(Vandra.gameManager);
        Assert.NotNull(Vandra.dataManager);
        Assert.NotNull(Vandra.playerSave);
        Assert.Null(Vandra.gameNetwork);
        Assert.Null(Vandra.levelManager);
        Assert.True(Debuger.EnableLog);
        World.Destroy(go);
        Tick();
        Assert.Null(Vandra.gameManager);
        Assert.Null(Vandra.dataManager);
    }

    [Fact]
    public void Hub_finds_a_network_manager_by_its_interface()
    {
        var go = CreateCoreManagers(g => g.AddComponent<FakeNetwork>());
        Assert.IsType<FakeNetwork>(Vandra.gameNetwork);
        World.Destroy(go);
        Tick();
        Assert.Null(Vandra.gameNetwork);
    }

    [Fact]
    public void QuitGame_outside_a_match_still_resets_disconnects_and_clears()
    {
        CreateCoreManagers(g => { g.AddComponent<FakeNetwork>(); g.AddComponent<FakePlayers>(); g.AddComponent<FakeAI>(); });
        Vandra.gameManager!.QuitGame();
        var go = World.Find("GameManager")!;
        Assert.Equal(1, go.GetComponent<FakeNetwork>()!.Disconnects);
        Assert.Equal(1, go.GetComponent<FakePlayers>()!.Resets);
        Assert.Equal(1, go.GetComponent<FakeAI>()!.Clears);
        Assert.Equal(BannerLocation.GameBack, Vandra.gameManager.Location);
    }

    [Fact]
    public void Game_manager_reads_and_stores_the_user_name()
    {
        Prefs.SetString("user_name", "Bob");
        CreateCoreManagers();
        Assert.Equal("Bob", Vandra.gameManager!.UserName);
        Vandra.gameManager.UserName = "Carol";
        Vandra.gameManager.UpdateProfile();
        Assert.Equal("Carol", Prefs.GetString("user_name"));
    }

    [Fact]
    public void Mouse_lock_is_refused_while_touch_controls_are_active()
    {
        MouseLock.MouseLocked = true;
        Assert.True(World.Input.CursorLocked);
        Assert.False(World.Input.CursorVisible);
        MouseLock.IsMobileControl = true;
        MouseLock.MouseLocked = true;
        Assert.False(MouseLock.MouseLocked);
        Assert.False(World.Input.CursorLocked);
        Assert.True(World.Input.CursorVisible);
    }

    [Fact]
    public void Vandra_manager_sets_the_target_frame_rate_and_version()
    {
        // A platform of another version and frame rate than any default, so neither can pass untouched.
        using var w = new World(new WorldOptions { Prefs = new PreferenceStore(null), Platform = new VersionedPlatform("4.2.7") });
        using var scope = w.Enter();
        w.Platform.TargetFrameRate = 0;
        var go = new GameObject(w, "GameManager");
        go.SetActive(false);
        var vm = go.AddComponent<VandraManager>();
        vm.TargetFrameRate = 30;
        go.SetActive(true);
        Assert.Equal("4.2.7", Vandra.GameKeyVersion);
        w.Tick(Frame);
        Assert.Equal(30, w.Platform.TargetFrameRate);
    }

    private sealed class VersionedPlatform(string version) : SystemServices(new PreferenceStore(null))
    {
        public override string ApplicationVersion => version;
    }
}

internal sealed class FakeNetwork : Component, INetworkManager
{
    public int Disconnects, Hosts, SingleHosts, Starts, Joins;
    public bool HostResult = true;
    public bool HostGame(int levelindex, bool online) { Hosts++; return HostResult; }
    public bool HostSingleGame(int levelindex) { SingleHosts++; return HostResult; }
    public void JoinGame() => Joins++;
    public bool StartServerGame() { Starts++; return true; }
    public void Disconnect() => Disconnects++;
    public void StartMatchMaker() { }
    public void StopMatchMaker() { }
}

internal sealed class FakePlayers : Component, IPlayerManager
{
    public int Resets;
    public void Reset() => Resets++;
}

internal sealed class FakeAI : Component, IAIManager
{
    public int Clears;
    public void Clear() => Clears++;
}
