using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

public class LobbyTests
{
    /// <summary>Records what the game would see through the overridable methods.</summary>
    public sealed class TestLobby : NetworkLobbyManager
    {
        public readonly List<string> ServerScenes = new();
        public readonly List<string> ClientScenes = new();
        public int PlayersReadyCalls;
        public readonly List<int> Disconnected = new();

        public override void OnServerSceneChanged(string sceneName)
        {
            ServerScenes.Add(sceneName);
            base.OnServerSceneChanged(sceneName);
        }

        public override void OnClientSceneChanged(NetworkConnection conn)
        {
            ClientScenes.Add(World.Scenes.ActiveSceneName);
            base.OnClientSceneChanged(conn);
        }

        public override void OnLobbyServerPlayersReady()
        {
            PlayersReadyCalls++;
            base.OnLobbyServerPlayersReady();
        }

        public override void OnLobbyServerDisconnect(NetworkConnection conn) => Disconnected.Add(conn.Id);
    }

    private static TestLobby AddLobby(NetworkManager net)
    {
        var go = net.World.CreateObject("NetworkManager");
        go.DontDestroyOnLoad();
        var lobby = go.AddComponent<TestLobby>();
        lobby.LobbyScene = TestContent.Menu;
        lobby.PlayScene = TestContent.Arena;
        lobby.OfflineScene = TestContent.Menu;
        lobby.LobbyPlayerTemplate = net.World.Templates.Get(TestContent.LobbyPlayer);
        lobby.GamePlayerTemplate = net.World.Templates.Get(TestContent.Player);
        lobby.NetworkPort = 0;
        lobby.MaxPlayers = 4;
        return lobby;
    }

    private static TestLobbyPlayer? LocalLobbyPlayer(NetworkManager net) =>
        net.Spawned.Values.Select(i => i.GameObject.GetComponent<TestLobbyPlayer>()).FirstOrDefault(p => p != null && p.HasAuthority);

    private static List<TestLobbyPlayer> LobbyPlayers(NetworkManager net) =>
        net.Spawned.Values.Select(i => i.GameObject.GetComponent<TestLobbyPlayer>()).Where(p => p != null).Select(p => p!).ToList();

    [Fact]
    public void Host_and_clients_go_from_the_lobby_through_ready_to_the_play_scene()
    {
        using var f = new NetFixture();
        var host = f.NewPeer();
        var hostLobby = AddLobby(host);
        Assert.True(hostLobby.StartHost());
        Assert.True(f.RunUntil(() => host.World.Scenes.ActiveSceneName == TestContent.Menu && hostLobby.LobbyPlayerCount == 1));
        Assert.Equal(new[] { TestContent.Menu }, hostLobby.ServerScenes);

        var clients = new List<(NetworkManager net, TestLobby lobby)>();
        for (int i = 0; i < 2; i++)
        {
            var net = f.NewPeer();
            var lobby = AddLobby(net);
            lobby.NetworkPort = host.Port;
            Assert.True(lobby.StartClient());
            clients.Add((net, lobby));
        }
        Assert.True(f.RunUntil(() => hostLobby.LobbyPlayerCount == 3 && clients.All(c => LobbyPlayers(c.net).Count == 3 && LocalLobbyPlayer(c.net) != null)));
        Assert.Equal(new byte[] { 0, 1, 2 }, hostLobby.LobbySlots.Where(s => s != null).Select(s => s!.Slot).Order());
        foreach (var (net, lobby) in clients)
        {
            Assert.Equal(TestContent.Menu, net.World.Scenes.ActiveSceneName);
            Assert.All(LobbyPlayers(net), p => Assert.Equal(1, p.EnterLobbyCalls));
            Assert.Single(LobbyPlayers(net), p => p.IsLocalPlayer);
        }

        // A derived sync var on the lobby player travels too.
        var firstConn = host.ServerSideOf(clients[0].net);
        var firstServerSide = hostLobby.LobbyPlayerOf(firstConn)!;
        ((TestLobbyPlayer)firstServerSide).NetworkPlayerName = "Ann";
        Assert.True(f.RunUntil(() => clients[1].net.Copy(firstServerSide.Identity!)!.Get<TestLobbyPlayer>().PlayerName == "Ann"));

        LocalLobbyPlayer(host)!.SendReadyToBeginMessage();
        LocalLobbyPlayer(clients[0].net)!.SendReadyToBeginMessage();
        Assert.True(f.RunUntil(() => hostLobby.LobbySlots.Count(s => s != null && s.ReadyToBegin) == 2));
        f.RunFor(0.1);
        Assert.Equal(0, hostLobby.PlayersReadyCalls);
        Assert.Equal(TestContent.Menu, host.World.Scenes.ActiveSceneName);
        var seenByOther = clients[1].net.Copy(firstServerSide.Identity!)!.Get<TestLobbyPlayer>();
        Assert.Equal(new[] { true }, seenByOther.ReadyChanges);

        LocalLobbyPlayer(clients[1].net)!.SendReadyToBeginMessage();
        Assert.True(f.RunUntil(() =>
            host.World.Scenes.ActiveSceneName == TestContent.Arena &&
            clients.All(c => c.net.World.Scenes.ActiveSceneName == TestContent.Arena && c.net.ClientConnection!.PlayerObject?.GameObject.Name == TestContent.Player)));
        Assert.Equal(1, hostLobby.PlayersReadyCalls);
        Assert.Equal(new[] { TestContent.Menu, TestContent.Arena }, hostLobby.ServerScenes);
        Assert.Equal(TestContent.Player, host.LocalConnection!.PlayerObject!.GameObject.Name);
        foreach (var (net, lobby) in clients)
        {
            Assert.Contains(TestContent.Arena, lobby.ClientScenes);
            Assert.Equal(3, LobbyPlayers(net).Count); // lobby players live on through the match
            Assert.All(LobbyPlayers(net), p => Assert.Equal(1, p.ExitLobbyCalls));
            Assert.Equal(2, net.Spawned.Values.Count(i => i.SceneId != 0)); // the arena's crates, not its server-only object
        }

        // A late joiner loads the current scene and gets a game player directly.
        var late = f.NewPeer();
        var lateLobby = AddLobby(late);
        lateLobby.NetworkPort = host.Port;
        Assert.True(lateLobby.StartClient());
        Assert.True(f.RunUntil(() => late.World.Scenes.ActiveSceneName == TestContent.Arena && late.ClientConnection?.PlayerObject != null));
        Assert.Equal(TestContent.Player, late.ClientConnection!.PlayerObject!.GameObject.Name);
        Assert.Equal(3, LobbyPlayers(late).Count);

        // Leaving frees the lobby slot on the server and removes the lobby player everywhere.
        clients[0].net.Stop();
        Assert.True(f.RunUntil(() => hostLobby.LobbyPlayerCount == 2 && LobbyPlayers(clients[1].net).Count == 2));
        Assert.Equal(new[] { firstConn.Id }, hostLobby.Disconnected);

        // Stopping the host sends everyone to the offline scene.
        hostLobby.StopHost();
        Assert.True(f.RunUntil(() => !clients[1].net.IsActive && !late.IsActive
            && clients[1].net.World.Scenes.ActiveSceneName == TestContent.Menu && host.World.Scenes.ActiveSceneName == TestContent.Menu));
        Assert.Empty(host.Spawned);
        Assert.Empty(host.World.FindObjectsOfType<TestLobbyPlayer>(true));
        Assert.Empty(clients[1].net.World.FindObjectsOfType<TestLobbyPlayer>(true));
    }

    [Fact]
    public void Returning_to_the_lobby_clears_ready_flags_and_gives_back_the_lobby_players()
    {
        using var f = new NetFixture();
        var host = f.NewPeer();
        var hostLobby = AddLobby(host);
        hostLobby.MinPlayers = 2;
        Assert.True(hostLobby.StartHost());
        var client = f.NewPeer();
        var clientLobby = AddLobby(client);
        clientLobby.NetworkPort = host.Port;
        Assert.True(clientLobby.StartClient());
        Assert.True(f.RunUntil(() => LocalLobbyPlayer(client) != null && hostLobby.LobbyPlayerCount == 2));

        LocalLobbyPlayer(host)!.SendReadyToBeginMessage();
        Assert.True(f.RunUntil(() => hostLobby.LobbySlots.Any(s => s != null && s.ReadyToBegin)));
        f.RunFor(0.05);
        Assert.Equal(TestContent.Menu, host.World.Scenes.ActiveSceneName); // one of two ready, minimum two
        LocalLobbyPlayer(client)!.SendReadyToBeginMessage();
        Assert.True(f.RunUntil(() => client.World.Scenes.ActiveSceneName == TestContent.Arena && client.ClientConnection!.PlayerObject?.GameObject.Name == TestContent.Player));

        hostLobby.ServerReturnToLobby();
        Assert.True(f.RunUntil(() => client.World.Scenes.ActiveSceneName == TestContent.Menu
            && client.ClientConnection!.PlayerObject?.GameObject.GetComponent<TestLobbyPlayer>() != null
            && LobbyPlayers(client).All(p => !p.ReadyToBegin)));
        var mine = LocalLobbyPlayer(client)!;
        Assert.Equal(2, mine.EnterLobbyCalls);
        Assert.Equal(1, mine.ExitLobbyCalls);
        Assert.True(host.LocalConnection!.PlayerObject!.GameObject.GetComponent<TestLobbyPlayer>() != null);
        Assert.Equal(2, hostLobby.LobbyPlayerCount);
    }
}
