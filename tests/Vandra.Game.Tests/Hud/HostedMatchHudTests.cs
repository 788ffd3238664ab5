using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Network;

namespace Vandra.Game.Tests.Hud;

/// <summary>The HUD in a LAN game: a host started as `vandra --host` does it, and a client that joined it.</summary>
[Collection(IslandMatches.Name)]
public sealed class HostedMatchHudTests : NetGameTest
{
    private GameNetwork LanHost()
    {
        var prefs = new PreferenceStore(null);
        SeedCharacter(prefs, "Host"); // every start path needs a playable character
        var world = new World(new WorldOptions { Prefs = prefs, Headless = true });
        _ = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", DisconnectTimeoutMs = 3000 });
        GameSetup.Install(world, new GameConfig { Headless = true, Host = true, Port = 0, PlayerName = "Host" });
        Worlds.Add(world);
        world.Scenes.LoadScene(GameSetup.BootScene);
        var gn = Network(world);
        gn.Gm!.UserID = "uid-Host";
        Assert.True(RunUntil(() => gn.Net.IsHost), "the host did not start");
        return gn;
    }

    private static PlayerHUDCanvas? HudOf(GameNetwork peer) => On(peer, () => Vandra.Hud as PlayerHUDCanvas);

    private static PlayerCharacter? MineOn(GameNetwork peer) =>
        On(peer, () => (Vandra.playerManager as PlayerManager)?.PlayingCharacter as PlayerCharacter);

    private (GameNetwork host, GameNetwork client) InMatch()
    {
        var host = LanHost();
        var a = JoinLobby(host, "Alice");
        On(a, () => Lobby(a).GetReady());
        Assert.True(RunUntil(() => Row(host, "Alice")?.IsReady == true));
        Assert.True(On(host, () => host.StartServerGame()));
        Assert.True(RunUntil(() => HudOf(host) is { Free: true } && HudOf(a) is { Free: true }, 15), "both players should be in the match");
        return (host, a);
    }

    private void Press(GameNetwork peer, Key key)
    {
        peer.World.Input.InjectKey(key, true);
        peer.World.Input.InjectFrameBreak();
        Tick();
        peer.World.Input.InjectKey(key, false);
        peer.World.Input.InjectFrameBreak();
        Tick();
    }

    [Fact]
    public void Neither_a_host_nor_a_client_stops_time_when_its_menu_opens()
    {
        var (host, a) = InMatch();
        Press(host, Key.Escape);
        Assert.True(On(host, () => InGameMenu.Current?.IsOpen ?? false));
        Assert.True(Logged("Pause Button Clicked"));
        Assert.Equal(1, host.World.Time.timeScale);
        Press(a, Key.Escape);
        Assert.True(On(a, () => InGameMenu.Current?.IsOpen ?? false));
        Assert.Equal(1, a.World.Time.timeScale);

        // The game goes on under the menus: the host's moves still reach the client.
        var mine = MineOn(host)!;
        var copy = a.World.FindObjectsOfType<PlayerCharacter>().Single(c => c.NetID == mine.NetID);
        var to = mine.Transform.Position + new Vector3(1, 0, 0);
        On(host, () => mine.PlaceAt(to));
        Assert.True(RunUntil(() => Vector3.Distance(copy.Transform.Position, to) < 0.1f));
    }

    [Fact]
    public void GiftHP_on_a_client_heals_nothing_and_asks_the_server_for_nothing()
    {
        var (host, a) = InMatch();
        var clientCopy = MineOn(a)!;
        var serverCopy = host.World.FindObjectsOfType<PlayerCharacter>().Single(c => c.NetID == clientCopy.NetID);
        On(host, () =>
        {
            ((NetworkGameplayManager)Vandra.NetworkGameplay!).NetworkIsBattleStart = true;
            serverCopy.ApplyDamage(60, Vector3.UnitZ, -1, 200);
        });
        Assert.True(RunUntil(() => clientCopy.HP == 40));
        long sent = a.Net.Stats.MessagesSent;
        Assert.True(On(a, () => a.World.Host.Deliver("HPBar", "GiftHP")));
        Assert.Equal(sent, a.Net.Stats.MessagesSent);
        RunFor(0.3);
        Assert.Equal(40, clientCopy.HP);
        Assert.Equal(40, serverCopy.HP);
        Assert.True(LoggedContaining("GiftHP ignored"));

        // The host's own reward works, for its own character only.
        var hostMine = MineOn(host)!;
        On(host, () => hostMine.ApplyDamage(50, Vector3.UnitZ, -1, 200));
        Assert.True(On(host, () => host.World.Host.Deliver("HPBar", "GiftHP")));
        Assert.True(RunUntil(() => a.World.FindObjectsOfType<PlayerCharacter>().Single(c => c.NetID == hostMine.NetID).HP == 100));
        Assert.Equal(40, serverCopy.HP);
    }
}
