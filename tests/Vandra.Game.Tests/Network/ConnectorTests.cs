using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Network;

/// <summary>A character as the spawn services see it.</summary>
public sealed class FakeCharacter : Component, ISpawnableCharacter
{
    public int NetID { get; set; } = -1;
    public string UserID { get; set; } = "";
    public Vector3? SpawnedAt;
    public void OnSpawned(Vector3 position) => SpawnedAt = position;
}

/// <summary>The server's spawner: records each request and builds the test character.</summary>
public sealed class FakeSpawner : Component, ICharacterSpawner
{
    public readonly List<(int connectid, string userid, string name, int preset, byte team, int spawn)> Requests = new();
    public GameObject? PlayingCharacter => null;

    public GameObject? InstantiatePlayer(int connectid, string userid, string usename, string characterkey, int characterindex, byte team, int spawnpoint)
    {
        Requests.Add((connectid, userid, usename, characterindex, team, spawnpoint));
        var go = NetworkManager.For(World).Instantiate(ConnectorTests.CharacterTemplate, new Vector3(3, 0, 4), Quaternion.Identity);
        go.GetComponent<FakeCharacter>()!.UserID = userid;
        return go;
    }
}

public sealed class ConnectorTests : NetGameTest
{
    public const string CharacterTemplate = "TestCharacter";

    private static void Register(World w) => w.Templates.Register(CharacterTemplate, world =>
    {
        var go = new GameObject(world, CharacterTemplate);
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<FakeCharacter>();
        return go;
    });

    private (GameNetwork host, GameNetwork client, FakeSpawner spawner) InLevel(Action<GameNetwork>? beforeStart = null)
    {
        var host = Host(register: Register);
        // These tests watch the requests through their own spawner instead of the game's player registry.
        foreach (var pm in host.World.FindObjectsOfType<PlayerManager>(true)) host.World.Lifecycle.DestroyImmediate(pm);
        var spawnerGo = host.World.CreateObject("Spawner");
        spawnerGo.DontDestroyOnLoad();
        var spawner = spawnerGo.AddComponent<FakeSpawner>();
        var a = JoinLobby(host, "Alice", Register);
        beforeStart?.Invoke(a);
        Lobby(a).GetReady();
        Assert.True(RunUntil(() => Row(host, "Alice")?.IsReady == true));
        Assert.True(On(host, () => host.StartServerGame()));
        return (host, a, spawner);
    }

    private static PlayerConnector? LocalConnector(GameNetwork peer) =>
        peer.World.FindObjectsOfType<PlayerConnector>().FirstOrDefault(c => c.IsLocalPlayer);

    [Fact]
    public void TheSpawnRequestUsesTheCallersConnectionAndGivesItOneCharacter()
    {
        var (host, a, spawner) = InLevel();
        PlayerConnector? connector = null;
        Assert.True(RunUntil(() => (connector = LocalConnector(a)) != null && connector.ConnectID != -1, 4));
        int realId = ServerSideOf(host, a).Id;
        Assert.Equal(realId, connector!.ConnectID);
        // A forged id in the request is ignored.
        connector.AutoSpawn = false;
        connector.ConnectID = 999;
        On(a, () => connector.RequestSpawn(-1));
        Assert.True(RunUntil(() => spawner.Requests.Any(r => r.userid == "uid-Alice")));
        var req = spawner.Requests.Single(r => r.userid == "uid-Alice");
        Assert.Equal((realId, "Alice", -1), (req.connectid, req.name, req.spawn));

        // The character replaces the connector as the connection's player on both sides.
        var conn = ServerSideOf(host, a);
        Assert.True(RunUntil(() => a.World.FindObjectsOfType<FakeCharacter>().Any(c => c.GetComponent<NetworkIdentity>()!.IsLocalPlayer)
            && LocalConnector(a) == null));
        var character = conn.PlayerObject!.GameObject.GetComponent<FakeCharacter>()!;
        Assert.Equal(realId, character.NetID);
        Assert.Equal(new Vector3(3, 0, 4), character.SpawnedAt);

        // One character per connection.
        Assert.True(On(host, () => host.RequestSpawnPlayer("uid-Alice", "Alice", 0, "", 0, -1, conn)));
        Assert.Single(spawner.Requests, r => r.userid == "uid-Alice");
        Assert.True(LoggedContaining("already has a character"));
    }

    [Fact]
    public void AnInvalidPresetIsRefusedAndThePlayerMayAskAgain()
    {
        var (host, a, spawner) = InLevel(c => c.Characters!.CharacterIndex = 99);
        Assert.True(RunUntil(() => LoggedContaining("invalid character preset 99"), 4));
        Assert.DoesNotContain(spawner.Requests, r => r.userid == "uid-Alice");
        Assert.NotNull(LocalConnector(a));
        a.Characters!.CharacterIndex = 2;
        Assert.True(RunUntil(() => spawner.Requests.Any(r => r.userid == "uid-Alice"), 3));
        Assert.Equal(2, spawner.Requests.Single(r => r.userid == "uid-Alice").preset);
    }

    [Fact]
    public void AReclaimTakesOnlyACharacterWithoutALiveOwner()
    {
        var host = Host(register: Register);
        var a = JoinLobby(host, "Alice", Register);
        var conn = ServerSideOf(host, a);
        var template = host.World.Templates.Get(CharacterTemplate)!;

        var owned = host.RequestSpawnObject(template, Vector3.Zero, Quaternion.Identity)!;
        owned.GetComponent<FakeCharacter>()!.UserID = "uid-Host";
        host.Net.AssignAuthority(owned.GetComponent<NetworkIdentity>()!, host.Net.LocalConnection);
        On(host, () => host.RequestAuthorizedCharacter("uid-Host", conn));
        Assert.NotEqual(owned.GetComponent<NetworkIdentity>(), conn.PlayerObject);

        var orphan = host.RequestSpawnObject(template, Vector3.One, Quaternion.Identity)!;
        orphan.GetComponent<FakeCharacter>()!.UserID = "uid-Alice";
        On(host, () => host.RequestAuthorizedCharacter("someone-else", conn));
        Assert.NotEqual(orphan.GetComponent<NetworkIdentity>(), conn.PlayerObject);
        On(host, () => host.RequestAuthorizedCharacter("uid-Alice", conn));
        Assert.Equal(orphan.GetComponent<NetworkIdentity>(), conn.PlayerObject);
        Assert.Equal(conn.Id, orphan.GetComponent<FakeCharacter>()!.NetID);
        Assert.True(Logged("Player Authorized " + conn.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void SpawnServicesRunOnTheServerOnly()
    {
        var host = Host(register: Register);
        var a = JoinLobby(host, "Alice", Register);
        var template = host.World.Templates.Get(CharacterTemplate)!;
        Assert.Null(a.RequestSpawnObject(a.World.Templates.Get(CharacterTemplate)!, Vector3.Zero, Quaternion.Identity));
        Assert.Null(host.RequestSpawnObject(template, new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        var go = host.RequestSpawnObject(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var id = go.GetComponent<NetworkIdentity>()!;
        Assert.True(RunUntil(() => a.Net.FindIdentity(id.NetId) != null));
        Assert.Equal(new Vector3(1, 2, 3), a.Net.FindIdentity(id.NetId)!.Transform.Position);
    }
}
