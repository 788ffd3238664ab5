/*
 * Runs a server together with clients or a host inside one NetFixture and checks which objects
 * exist on each side, what state they carry and who owns them. A test changes the server's object,
 * lets the fixture run through RunUntil or RunFor, and then looks up the client's counterpart with
 * Copy, so checks on a client come after the wait that lets the change arrive. Each test builds
 * its own fixture and disposes it at the end, so no state passes between tests.
 */
using System.Numerics;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

public class SpawnTests
{
    [Fact]
    public void Spawned_object_reaches_every_client_with_its_state_and_is_destroyed_everywhere()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var a = f.Client(server);
        var b = f.Client(server);

        var go = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, new Vector3(1, 2, 3), Quaternion.Identity);
        var id = go.GetComponent<NetworkIdentity>()!;
        // The fixture does not run between the copies being found and the check for 41, so the
        // value has to be in place as soon as both copies can be looked up.
        go.GetComponent<Counter>()!.NetworkValue = 41;

        Assert.True(f.RunUntil(() => a.Copy(id) != null && b.Copy(id) != null));
        foreach (var client in new[] { a, b })
        {
            var copy = client.Copy(id)!;
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.Equal(41, copy.Get<Counter>().Value);
            Assert.Equal(1, copy.Get<Counter>().StartClientCalls);
            Assert.True(copy.IsClient);
            Assert.False(copy.IsServer);
            Assert.False(copy.HasAuthority);
        }

        // The reference is taken before the destroy, so the wait can test the object itself as
        // well as the lookup by identity.
        var copyA = a.Copy(id)!;
        server.Destroy(go);
        Assert.True(f.RunUntil(() => a.Copy(id) == null && b.Copy(id) == null && !copyA));
        Assert.Empty(a.World.FindObjectsOfType<Counter>(true));
    }

    [Fact]
    public void Late_joiner_sees_the_full_state_of_every_object()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var early = f.Client(server);
        var things = new List<NetworkIdentity>();
        for (int i = 0; i < 20; i++)
        {
            var go = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, new Vector3(i, 0, 0), Quaternion.Identity);
            var c = go.GetComponent<Counter>()!;
            c.NetworkValue = i * 3;
            // Both values depend on i, so state applied to the wrong object would show: object 7
            // carries 21 and -7.
            c.NetworkOther = -i;
            things.Add(go.GetComponent<NetworkIdentity>()!);
        }
        // A reference field that points at an object spawned after the one holding it.
        var player = server.Spawn(server.World.Templates.Get(TestContent.Player)!, Vector3.Zero, Quaternion.Identity);
        var late = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        player.GetComponent<AllTypes>()!.NetworkRef = late.GetComponent<NetworkIdentity>();
        player.GetComponent<AllTypes>()!.NetworkText = "kept";
        // Destroyed before the joiner connects, but it stays in the list so that the indices of
        // the others keep matching their i.
        server.Destroy(things[5].GameObject);
        f.RunFor(0.1);

        var joiner = f.Client(server);
        foreach (var t in things)
        {
            // The destroyed object reads 0 here and has no copy to compare.
            if (t.NetId == 0) continue;
            var copy = joiner.Copy(t);
            Assert.NotNull(copy);
            // The list was filled in spawn order, so the index gives back the i that the values
            // were computed from.
            Assert.Equal(things.IndexOf(t) * 3, copy!.Get<Counter>().Value);
            Assert.Equal(-things.IndexOf(t), copy.Get<Counter>().Other);
            Assert.Equal(t.Transform.Position, copy.Transform.Position);
        }
        // Twenty things less the destroyed one, plus the player and the late thing, make 21.
        Assert.Equal(20 - 1 + 2, joiner.Spawned.Count);
        var p = joiner.FindIdentity(player.GetComponent<NetworkIdentity>()!.NetId)!;
        Assert.Equal("kept", p.Get<AllTypes>().Text);
        // Compared by NetId, because the joiner's field refers to its own copy and not to the
        // server's object.
        Assert.Equal(late.GetComponent<NetworkIdentity>()!.NetId, p.Get<AllTypes>().Ref?.NetId);
        Assert.Equal(early.Spawned.Count, joiner.Spawned.Count);
    }

    [Fact]
    public void Player_replacement_moves_local_player_and_authority()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        // Ownership is given on the server's end of the connection, which is a different object
        // from the client's ClientConnection.
        var conn = server.ServerSideOf(client);

        var first = server.Instantiate(server.World.Templates.Get(TestContent.Player)!, Vector3.Zero, Quaternion.Identity);
        server.AddPlayer(conn, first);
        var firstId = first.GetComponent<NetworkIdentity>()!;
        Assert.True(f.RunUntil(() => client.ClientConnection!.PlayerObject?.NetId == firstId.NetId));
        var firstCopy = client.Copy(firstId)!;
        Assert.True(firstCopy.IsLocalPlayer);
        Assert.True(firstCopy.HasAuthority);
        Assert.Equal(1, firstCopy.Get<Counter>().StartLocalPlayerCalls);
        Assert.False(firstId.HasAuthority); // owned by the remote client

        var second = server.Instantiate(server.World.Templates.Get(TestContent.Player)!, Vector3.One, Quaternion.Identity);
        server.ReplacePlayer(conn, second);
        var secondId = second.GetComponent<NetworkIdentity>()!;
        // Gaining the new player and losing the old one are both waited for, since the checks
        // below read both copies.
        Assert.True(f.RunUntil(() => client.ClientConnection!.PlayerObject?.NetId == secondId.NetId && !firstCopy.IsLocalPlayer));
        Assert.False(firstCopy.HasAuthority);
        Assert.Equal(1, firstCopy.Get<Counter>().StopLocalPlayerCalls);
        Assert.True(client.Copy(secondId)!.IsLocalPlayer);
        // Both sides of this check live on the server, so the same instance is expected and not
        // just an equal id.
        Assert.Same(secondId, conn.PlayerObject);
        Assert.Null(firstId.Owner);
        Assert.True(firstId.HasAuthority); // back to the server
    }

    [Fact]
    public void Server_only_objects_stay_on_the_server()
    {
        using var f = new NetFixture();
        var host = f.Host();
        var client = f.Client(host);
        var go = host.Instantiate(host.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        var id = go.GetComponent<NetworkIdentity>()!;
        // Set between Instantiate and Spawn, so the flag is already there when the object is
        // spawned.
        id.ServerOnly = true;
        host.Spawn(go);
        go.GetComponent<Counter>()!.NetworkValue = 5;
        go.GetComponent<Counter>()!.Echo(1);
        // Spawned after the hidden object, this one gives the test something to wait for; without
        // it the null check could pass merely because nothing had arrived yet.
        var visible = host.Spawn(host.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        Assert.True(f.RunUntil(() => client.Copy(visible.GetComponent<NetworkIdentity>()!) != null));
        Assert.Null(client.Copy(id));
        Assert.True(id.IsServer);
        Assert.False(id.IsClient);
        Assert.Equal(0, go.GetComponent<Counter>()!.RpcRuns);
        Assert.Equal(0, client.Stats.Faults);
    }

    [Fact]
    public void Scene_objects_are_matched_by_scene_id_and_late_joiners_lose_those_destroyed()
    {
        using var f = new NetFixture();
        var server = f.Server(scene: TestContent.Arena);
        // Loading the scene takes fixture time, so both the scene name and the spawned count are
        // waited for before the crates are collected.
        Assert.True(f.RunUntil(() => server.World.Scenes.ActiveSceneName == TestContent.Arena && server.Spawned.Count == 3));
        var crates = server.World.FindObjectsOfType<Counter>(true).Select(c => c.Identity!).Where(i => !i.ServerOnly).ToArray();
        Assert.Equal(2, crates.Length);
        Assert.All(crates, c => Assert.NotEqual(0u, c.SceneId));
        // Both changes are made before the client joins, so it has to receive them as part of
        // joining and cannot rely on what its own scene load gives it.
        crates[0].Get<Counter>().NetworkValue = 9;
        crates[1].Transform.Position = new Vector3(5, 5, 5);

        var a = f.Client(server);
        Assert.Equal(TestContent.Arena, a.World.Scenes.ActiveSceneName);
        foreach (var crate in crates)
        {
            var copy = a.Copy(crate)!;
            Assert.Equal(crate.SceneId, copy.SceneId);
            Assert.Equal(crate.GameObject.Name, copy.GameObject.Name);
            Assert.True(copy.GameObject.ActiveInHierarchy);
        }
        Assert.Equal(9, a.Copy(crates[0])!.Get<Counter>().Value);
        Assert.Equal(new Vector3(5, 5, 5), a.Copy(crates[1])!.Transform.Position);
        // The server-only scene object is removed from the client.
        Assert.True(f.RunUntil(() => a.World.Find("ServerBrain") == null));

        // The object at index 0 has to be the one named Crate0, because the late client is checked
        // by that name.
        server.Destroy(crates[0].GameObject);
        f.RunFor(0.05);
        var b = f.Client(server);
        Assert.True(f.RunUntil(() => b.World.Objects.FindIncludingInactive("Crate0") == null));
        Assert.NotNull(b.Copy(crates[1]));
        // One crate was destroyed and the server-only object is not counted, which leaves a single
        // entry.
        Assert.Single(b.Spawned);
    }
}
