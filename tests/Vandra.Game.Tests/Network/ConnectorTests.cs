using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Network;

/// <summary>The game's spawn path end to end: lobby, level, each connection's connector, the server building the chosen preset.</summary>
public sealed class ConnectorTests : NetGameTest
{
    private const string TestObject = "TestObject";

    private static void Register(World w) => w.Templates.Register(TestObject, world =>
    {
        var go = new GameObject(world, TestObject);
        go.AddComponent<NetworkIdentity>();
        return go;
    });

    private (GameNetwork host, GameNetwork client) InLevel(Action<GameNetwork>? beforeStart = null)
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        beforeStart?.Invoke(a);
        Lobby(a).GetReady();
        Assert.True(RunUntil(() => Row(host, "Alice")?.IsReady == true));
        Assert.True(On(host, () => host.StartServerGame()));
        return (host, a);
    }

    private static PlayerConnector? LocalConnector(GameNetwork peer) =>
        peer.World.FindObjectsOfType<PlayerConnector>().FirstOrDefault(c => c.IsLocalPlayer);

    private static CharacterSystem? CharacterOf(GameNetwork peer, string userId) =>
        CharacterSystem.All(peer.World).FirstOrDefault(c => c.UserID == userId);

    private static uint PresetTemplate(GameNetwork peer, int preset) => peer.World.Templates.Get(Presets.TemplateName(preset))!.Id;

    [Fact]
    public void TheSpawnRequestUsesTheCallersConnectionAndGivesItOneCharacterOfItsPresetAtItsSpawnPoint()
    {
        var (host, a) = InLevel(c => c.Characters!.CharacterIndex = 3);
        PlayerConnector? connector = null;
        Assert.True(RunUntil(() => (connector = LocalConnector(a)) != null && connector.ConnectID != -1, 4));
        int realId = ServerSideOf(host, a).Id;
        Assert.Equal(realId, connector!.ConnectID);
        // A forged id in the request is ignored.
        connector.AutoSpawn = false;
        connector.ConnectID = 999;
        On(a, () => connector.RequestSpawn(1));
        CharacterSystem? character = null;
        Assert.True(RunUntil(() => (character = CharacterOf(host, "uid-Alice")) != null));

        // The character replaces the connector as the connection's player on both sides.
        var conn = ServerSideOf(host, a);
        Assert.True(RunUntil(() => CharacterOf(a, "uid-Alice") is { IsMine: true } && LocalConnector(a) == null));
        Assert.Same(character!.GameObject, conn.PlayerObject!.GameObject);
        Assert.Equal(realId, character.NetID);
        Assert.Equal(PresetTemplate(host, 3), character.GetComponent<NetworkIdentity>()!.TemplateId);
        // Spawn point 1 in the level's stable order (the character may have settled onto the ground since).
        var point = On(host, () => SpawnPoints.Ordered(host.World)[1].Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(character.Transform.Position.X, character.Transform.Position.Z)) < 0.5f,
            $"spawned at {character.Transform.Position}, spawn point 1 is {point}");

        // One character per connection.
        Assert.Null(On(host, () => CharacterSpawns.Of(host.World).RequestSpawnPlayer("uid-Alice", "Alice", 0, "", 0, -1, conn)));
        Assert.True(LoggedContaining("already has a character"));
        Assert.Single(CharacterSystem.All(host.World), c => c.UserID == "uid-Alice");
    }

    [Fact]
    public void AnInvalidPresetIsRefusedAndThePlayerMayAskAgain()
    {
        var (host, a) = InLevel(c => c.Characters!.CharacterIndex = 99);
        Assert.True(RunUntil(() => LoggedContaining("invalid character preset 99"), 4));
        Assert.Null(CharacterOf(host, "uid-Alice"));
        Assert.NotNull(LocalConnector(a));
        a.Characters!.CharacterIndex = 2;
        CharacterSystem? character = null;
        Assert.True(RunUntil(() => (character = CharacterOf(host, "uid-Alice")) != null, 3));
        Assert.Equal(PresetTemplate(host, 2), character!.GetComponent<NetworkIdentity>()!.TemplateId);
    }

    [Fact]
    public void AReclaimTakesOnlyACharacterWithoutALiveOwner()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var conn = ServerSideOf(host, a);
        var template = host.World.Templates.Get(Presets.TemplateName(0))!;
        var spawns = CharacterSpawns.Of(host.World);

        var owned = On(host, () => host.RequestSpawnObject(template, Vector3.Zero, Quaternion.Identity))!;
        owned.GetComponent<CharacterSystem>()!.NetworkUserID = "uid-Host";
        host.Net.AssignAuthority(owned.GetComponent<NetworkIdentity>()!, host.Net.LocalConnection);
        Assert.Null(On(host, () => spawns.RequestAuthorizedCharacter("uid-Host", conn)));
        Assert.NotEqual(owned.GetComponent<NetworkIdentity>(), conn.PlayerObject);

        var orphan = On(host, () => host.RequestSpawnObject(template, Vector3.One, Quaternion.Identity))!;
        orphan.GetComponent<CharacterSystem>()!.NetworkUserID = "uid-Alice";
        Assert.Null(On(host, () => spawns.RequestAuthorizedCharacter("someone-else", conn)));
        Assert.NotEqual(orphan.GetComponent<NetworkIdentity>(), conn.PlayerObject);
        Assert.Same(orphan, On(host, () => spawns.RequestAuthorizedCharacter("uid-Alice", conn)));
        Assert.Equal(orphan.GetComponent<NetworkIdentity>(), conn.PlayerObject);
        Assert.Equal(conn.Id, orphan.GetComponent<CharacterSystem>()!.NetID);
        Assert.True(Logged("Player Authorized " + conn.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The connection has its character now: no second one.
        host.Net.AssignAuthority(owned.GetComponent<NetworkIdentity>()!, null);
        Assert.Null(On(host, () => spawns.RequestAuthorizedCharacter("uid-Host", conn)));
    }

    [Fact]
    public void SpawnServicesRunOnTheServerOnly()
    {
        var host = Host(register: Register);
        var a = JoinLobby(host, "Alice", Register);
        var template = host.World.Templates.Get(TestObject)!;
        Assert.Null(a.RequestSpawnObject(a.World.Templates.Get(TestObject)!, Vector3.Zero, Quaternion.Identity));
        Assert.Null(host.RequestSpawnObject(template, new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        var go = host.RequestSpawnObject(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var id = go.GetComponent<NetworkIdentity>()!;
        Assert.True(RunUntil(() => a.Net.FindIdentity(id.NetId) != null));
        Assert.Equal(new Vector3(1, 2, 3), a.Net.FindIdentity(id.NetId)!.Transform.Position);
    }
}
