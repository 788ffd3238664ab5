using System.Numerics;
using Vandra.Engine;
using System.Reflection;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Vehicles;

/// <summary>Cars on the combat fixture's test field, and the log lines its worlds wrote.</summary>
public sealed class VehicleFixture : IDisposable
{
    public readonly CombatFixture F = new();
    private readonly List<NetworkManager> _peers = new();
    private readonly List<string> _log = new();

    public VehicleFixture() => Log.Received += Capture;

    private void Capture(string m, string s, LogKind k)
    {
        var from = World.Current;
        lock (_log) { if (from != null && _peers.Exists(p => p.World == from)) _log.Add(m); }
    }

    public NetworkManager Server(bool host = true) { var s = F.Server(host); lock (_log) _peers.Add(s); return s; }
    public NetworkManager Client(NetworkManager server) { var c = F.Client(server); lock (_log) _peers.Add(c); return c; }

    /// <summary>A host on the real island.</summary>
    public NetworkManager Island()
    {
        var net = F.NewPeer();
        lock (_log) _peers.Add(net);
        Assert.True(net.StartHost(0, 8, "island"));
        Assert.True(F.RunUntil(() => CombatFixture.Match(net) != null, 30), "the island did not load");
        return net;
    }

    public int Logged(string line) { lock (_log) return _log.Count(l => l == line); }

    public static Car Spawn(NetworkManager server, int kind, Vector3 at, float yawDegrees = 0)
    {
        using (server.World.Enter())
        {
            var template = server.World.Templates.Get(VehicleTemplates.TemplateName(VehicleTemplates.Cars[kind]))!;
            return server.Spawn(template, at, MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0))).GetComponent<Car>()!;
        }
    }

    /// <summary>The character's copy on its owner's machine, once it knows it is its own.</summary>
    public PlayerCharacter Mine(NetworkManager client, PlayerCharacter serverSide)
    {
        Assert.True(F.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, serverSide) is { IsMine: true }));
        return CombatFixture.CopyOn<PlayerCharacter>(client, serverSide)!;
    }

    /// <summary>
    /// A host and two clients, A and B, each with a player, and a jeep dropped beside them that both clients
    /// have seen.
    /// </summary>
    public (NetworkManager host, NetworkManager a, NetworkManager b, PlayerCharacter sa, PlayerCharacter sb, Car car, PlayerCharacter mineA, PlayerCharacter mineB) TwoPlayersAndAJeep()
    {
        var host = Server();
        var a = Client(host);
        var b = Client(host);
        var sa = F.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "A", 0);
        var sb = F.SpawnPlayer(host, CombatFixture.ServerSideOf(host, b), "B", 1);
        var car = Spawn(host, 0, new Vector3(0, VehicleSpawner.DropHeight, 3.5f), 90);
        var mineA = Mine(a, sa);
        var mineB = Mine(b, sb);
        Assert.True(F.RunUntil(() => CombatFixture.CopyOn<Car>(a, car) != null && CombatFixture.CopyOn<Car>(b, car) != null));
        return (host, a, b, sa, sb, car, mineA, mineB);
    }

    /// <summary>Uses what lies ahead of the character's eyes toward <paramref name="target"/> (the F key's ray).</summary>
    public static void Use(PlayerCharacter mine, Vector3 target)
    {
        using (mine.World.Enter())
        {
            var eye = mine.EyePosition;
            mine.Interactive(eye, Vector3.Normalize(target - eye));
        }
    }

    public static bool RidesIn(CharacterSystem c, Vehicle v, int seat) =>
        c.Transform.Parent == v.Seats[seat].Transform && c.GetComponent<CharacterDriver>()!.DrivingSeat == v.Seats[seat]
        && c.GetComponent<CapsuleController>() is { Enabled: false };

    public static bool Walks(CharacterSystem c) =>
        c.Transform.Parent == null && c.GetComponent<CharacterDriver>()!.DrivingSeat == null && c.GetComponent<CapsuleController>() is { Enabled: true };

    /// <summary>Sends a command as a modified client would, bypassing the client's own ownership check.</summary>
    public static void Unchecked(NetworkManager client, NetworkBehaviour b, string method, Action<NetWriter> args)
    {
        var m = typeof(NetworkManager).GetMethod("SendCommandUnchecked", BindingFlags.Instance | BindingFlags.NonPublic)!;
        using (client.World.Enter()) m.Invoke(client, [b, method, args]);
    }

    public void Dispose()
    {
        Log.Received -= Capture;
        F.Dispose();
    }
}
