using System.Numerics;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

public class CallTests
{
    private static (GameObject go, NetworkIdentity id, Counter c) SpawnThing(NetworkManager server, NetworkConnection? owner = null)
    {
        var go = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity, owner);
        return (go, go.GetComponent<NetworkIdentity>()!, go.GetComponent<Counter>()!);
    }

    [Fact]
    public void Command_from_the_owner_runs_on_the_server_with_the_sender_and_its_result_syncs_back()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        var conn = server.ServerSideOf(client);
        var (_, id, c) = SpawnThing(server, conn);
        Assert.True(f.RunUntil(() => client.Copy(id) is { HasAuthority: true }));
        var mine = client.Copy(id)!.Get<Counter>();

        mine.Add(5, "hello");
        Assert.True(f.RunUntil(() => c.CommandRuns == 1 && mine.Value == 5));
        Assert.Same(conn, c.LastSender);
        Assert.Equal("hello", c.LastText);
        Assert.Equal(0, mine.CommandRuns); // never runs on the client
        Assert.Equal(new[] { (0, 5) }, mine.ValueHooks);
        Assert.Empty(c.ValueHooks); // a dedicated server runs no hooks
    }

    [Fact]
    public void Commands_from_non_owners_are_refused_and_counted_unless_open()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var owner = f.Client(server);
        var other = f.Client(server);
        var (_, id, c) = SpawnThing(server, server.ServerSideOf(owner));
        Assert.True(f.RunUntil(() => other.Copy(id) != null && owner.Copy(id) != null));
        var theirs = other.Copy(id)!.Get<Counter>();

        // The client side refuses to send it...
        theirs.Add(1, "no");
        // ...and a client that sends it anyway is refused by the server.
        other.SendCommandUnchecked(theirs, "CmdAdd", w => { w.WriteInt(1); w.WriteString("no"); });
        var otherConn = server.ServerSideOf(other);
        Assert.True(f.RunUntil(() => otherConn.Faults == 1));
        Assert.Equal(0, c.CommandRuns);

        theirs.AddOpen(7);
        Assert.True(f.RunUntil(() => c.OpenCommandRuns == 1 && theirs.Other == 7));
        Assert.Same(otherConn, c.LastSender);
        Assert.Equal(1, otherConn.Faults);
        Assert.Equal(0, server.ServerSideOf(owner).Faults);
    }

    [Fact]
    public void On_a_host_every_call_runs_exactly_once_and_hooks_run_when_the_server_sets()
    {
        using var f = new NetFixture();
        var host = f.Host();
        var client = f.Client(host);
        var (go, id, c) = SpawnThing(host, host.LocalConnection);
        host.AddPlayer(host.LocalConnection!, go);
        Assert.True(id.IsLocalPlayer && id.HasAuthority && id.IsClient && id.IsServer);
        Assert.Equal(1, c.StartClientCalls);
        Assert.Equal(1, c.StartLocalPlayerCalls);

        c.Add(2, "cmd");      // host's own command: runs at once, on this machine
        c.AddOpen(3);
        c.Echo(4);            // client call: once here, once on the client
        c.Tell(host.LocalConnection!, 5); // targeted at the host's client: only here
        Assert.Equal(1, c.CommandRuns);
        Assert.Equal(1, c.OpenCommandRuns);
        Assert.Equal(1, c.RpcRuns);
        Assert.Equal(1, c.TargetRuns);
        Assert.Same(host.LocalConnection, c.LastSender);
        Assert.Equal(new[] { (0, 2) }, c.ValueHooks);

        Assert.True(f.RunUntil(() => client.Copy(id) is { } copy && copy.Get<Counter>().RpcRuns == 1));
        f.RunFor(0.1);
        var remote = client.Copy(id)!.Get<Counter>();
        Assert.Equal(1, remote.RpcRuns);
        Assert.Equal(0, remote.TargetRuns);
        Assert.Equal(0, remote.CommandRuns);
        Assert.Equal(1, c.RpcRuns);
        Assert.Equal(1, c.CommandRuns);
    }

    [Fact]
    public void A_headless_server_runs_its_own_commands_directly()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        var (_, id, c) = SpawnThing(server, server.ServerSideOf(client));

        c.Add(3, "server"); // owned by the client, issued by the server: runs here at once
        Assert.Equal(1, c.CommandRuns);
        Assert.Equal(3, c.Value);
        Assert.Equal(0, c.LastSender!.Id);
        c.Echo(1); // a dedicated server is no client: the call runs only on clients
        Assert.Equal(0, c.RpcRuns);
        Assert.True(f.RunUntil(() => client.Copy(id) is { } copy && copy.Get<Counter>().RpcRuns == 1 && copy.Get<Counter>().Value == 3));
    }

    [Fact]
    public void Targeted_calls_run_only_on_the_target()
    {
        using var f = new NetFixture();
        var host = f.Host();
        var a = f.Client(host);
        var b = f.Client(host);
        var (_, id, c) = SpawnThing(host);
        Assert.True(f.RunUntil(() => a.Copy(id) != null && b.Copy(id) != null));

        c.Tell(host.ServerSideOf(b), 9);
        Assert.True(f.RunUntil(() => b.Copy(id)!.Get<Counter>().TargetRuns == 1));
        f.RunFor(0.1);
        Assert.Equal(9, b.Copy(id)!.Get<Counter>().LastArgument);
        Assert.Equal(0, a.Copy(id)!.Get<Counter>().TargetRuns);
        Assert.Equal(0, c.TargetRuns); // not the host's own client
    }

    [Fact]
    public void Call_arguments_are_checked_on_the_sending_side()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var (_, _, c) = SpawnThing(server);
        Assert.Throws<ArgumentException>(() => c.EchoWithLong(1));   // wrong type
        Assert.Throws<ArgumentException>(() => c.EchoMissing(1));    // unknown name
        Assert.Throws<ArgumentException>(() => c.EchoCommand(1));    // a command, not a client call
        c.Echo(1);
    }
}
