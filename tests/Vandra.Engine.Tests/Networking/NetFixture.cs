using System.Diagnostics;
using System.Numerics;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

/// <summary>
/// In-process peers on real loopback sockets: each peer is a world with its own network manager;
/// <see cref="RunUntil"/> ticks them in turn until a condition holds or the time runs out.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public const string Version = "test-1";
    private readonly List<World> _worlds = new();

    /// <summary>A peer with the test templates and scenes registered.</summary>
    public NetworkManager NewPeer(Action<NetworkSettings>? settings = null, Action<World>? register = null)
    {
        var world = new World(new WorldOptions { Headless = true });
        (register ?? TestContent.Register)(world);
        var s = new NetworkSettings { BindAddress = "127.0.0.1", DisconnectTimeoutMs = 3000, UpdateTimeMs = 1 };
        settings?.Invoke(s);
        var net = new NetworkManager(world, s) { Version = Version };
        _worlds.Add(world);
        return net;
    }

    public NetworkManager Host(int maxConnections = 8, Action<NetworkSettings>? settings = null, string? scene = null)
    {
        var net = NewPeer(settings);
        Assert.True(net.StartHost(0, maxConnections, scene));
        return net;
    }

    public NetworkManager Server(int maxConnections = 8, Action<NetworkSettings>? settings = null, string? scene = null)
    {
        var net = NewPeer(settings);
        Assert.True(net.StartServer(0, maxConnections, scene));
        return net;
    }

    /// <summary>A client connected to <paramref name="server"/> and ready (all objects received).</summary>
    public NetworkManager Client(NetworkManager server, Action<NetworkSettings>? settings = null, string name = "")
    {
        var net = NewPeer(settings);
        net.ConnectData = name;
        Assert.True(net.StartClient("127.0.0.1", server.Port));
        Assert.True(RunUntil(() => net.ClientConnection is { IsReady: true } && server.Connections.Any(c => c.IsReady && !c.IsLocal && c.Id == net.ClientConnection.Id)),
            "client did not get ready");
        return net;
    }

    public void Tick()
    {
        foreach (var w in _worlds) w.Tick(1f / 60f);
    }

    public bool RunUntil(Func<bool> condition, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Tick();
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
    }

    public void RunFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Tick();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
        _worlds.Clear();
    }
}

/// <summary>Templates, scenes and behaviours shared by the network tests.</summary>
public static class TestContent
{
    public const string Thing = "Thing";
    public const string Player = "Player";
    public const string Moving = "Moving";
    public const string Driven = "Driven";
    public const string Posed = "Posed";
    public const string LobbyPlayer = "LobbyPlayer";
    public const string Menu = "Menu";
    public const string Arena = "Arena";

    public static void Register(World world)
    {
        world.Templates.Register(Thing, w =>
        {
            var go = new GameObject(w, Thing);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Counter>();
            return go;
        });
        world.Templates.Register(Player, w =>
        {
            var go = new GameObject(w, Player);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Counter>();
            go.AddComponent<AllTypes>();
            return go;
        });
        world.Templates.Register(Moving, w =>
        {
            var go = new GameObject(w, Moving);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetworkTransform>();
            return go;
        });
        world.Templates.Register(Driven, w =>
        {
            var go = new GameObject(w, Driven);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetworkTransform>().ClientAuthority = true;
            return go;
        });
        world.Templates.Register(Posed, w =>
        {
            var go = new GameObject(w, Posed);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<PoseThing>();
            return go;
        });
        world.Templates.Register(LobbyPlayer, w =>
        {
            var go = new GameObject(w, LobbyPlayer);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<TestLobbyPlayer>();
            return go;
        });
        world.Scenes.Register(Menu, scene => { new GameObject(world, "MenuCamera"); });
        world.Scenes.Register(Arena, scene =>
        {
            // Two networked scene objects and one server-only one, built the same way on every peer.
            for (int i = 0; i < 2; i++)
            {
                var go = new GameObject(world, $"Crate{i}") { };
                go.Transform.Position = new Vector3(i * 10, 0, 0);
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<Counter>();
            }
            var hidden = new GameObject(world, "ServerBrain");
            hidden.AddComponent<NetworkIdentity>().ServerOnly = true;
            hidden.AddComponent<Counter>();
        });
    }
}

/// <summary>Two synchronised ints with hooks, and calls of every kind that count where they ran.</summary>
public class Counter : NetworkBehaviour
{
    public int Value;
    public int Other;
    public readonly List<(int Old, int New)> ValueHooks = new();
    public int CommandRuns;
    public int OpenCommandRuns;
    public int RpcRuns;
    public int TargetRuns;
    public int LastArgument;
    public string LastText = "";
    public NetworkConnection? LastSender;
    public int StartClientCalls;
    public int StartLocalPlayerCalls;
    public int StopLocalPlayerCalls;
    public int StartAuthorityCalls;

    public int NetworkValue { get => Value; set => SetSyncVar(ref Value, value, 0); }
    public int NetworkOther { get => Other; set => SetSyncVar(ref Other, value, 1); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (Counter c) => ref c.Value, static (c, o, n) => c.ValueHooks.Add((o, n)));
        vars.Add(1, static (Counter c) => ref c.Other);
    }

    public override void OnStartClient() => StartClientCalls++;
    public override void OnStartLocalPlayer() => StartLocalPlayerCalls++;
    public override void OnStopLocalPlayer() => StopLocalPlayerCalls++;
    public override void OnStartAuthority() => StartAuthorityCalls++;

    public void Add(int amount, string text) => SendCommand(nameof(CmdAdd), amount, text);
    public void AddOpen(int amount) => SendCommand(nameof(CmdAddOpen), amount);
    public void Echo(int amount) => SendRpc(nameof(RpcEcho), amount);
    public void Tell(NetworkConnection target, int amount) => SendTarget(target, nameof(TargetTell), amount);
    public void EchoWithLong(long amount) => SendRpc("RpcEcho", amount);
    public void EchoMissing(int amount) => SendRpc("RpcMissing", amount);
    public void EchoCommand(int amount) => SendRpc("CmdAddOpen", amount);

    [Command]
    private void CmdAdd(int amount, [NetMaxLength(16)] string text, NetworkConnection sender)
    {
        CommandRuns++;
        LastArgument = amount;
        LastText = text;
        LastSender = sender;
        NetworkValue = Value + amount;
    }

    [Command(RequiresOwner = false)]
    private void CmdAddOpen(int amount, NetworkConnection sender)
    {
        OpenCommandRuns++;
        LastSender = sender;
        NetworkOther = Other + amount;
    }

    public int Booms;
    public void Boom(int n) => SendCommand(nameof(CmdBoom), n);

    /// <summary>A command whose body fails: the server's own bug, not its sender's.</summary>
    [Command]
    private void CmdBoom(int n)
    {
        Booms++;
        throw new InvalidOperationException("boom " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public Vector3 LastPosition;
    public void MoveTo(Vector3 position) => SendCommand(nameof(CmdMoveTo), position);

    [Command(RequiresOwner = false)]
    private void CmdMoveTo([NetFinite] Vector3 position) => LastPosition = position;

    [ClientRpc]
    private void RpcEcho(int amount)
    {
        RpcRuns++;
        LastArgument = amount;
    }

    [TargetRpc]
    private void TargetTell(int amount)
    {
        TargetRuns++;
        LastArgument = amount;
    }
}

/// <summary>One synchronised field of every supported type.</summary>
public class AllTypes : NetworkBehaviour
{
    public bool B;
    public byte U8;
    public short S16;
    public int I32;
    public uint U32;
    public long I64;
    public ulong U64;
    public float F32;
    public double F64;
    public string Text = "";
    public Vector2 V2;
    public Vector3 V3;
    public Quaternion Q = Quaternion.Identity;
    public byte[]? Bytes;
    public NetworkIdentity? Ref;

    public bool NetworkB { get => B; set => SetSyncVar(ref B, value, 0); }
    public byte NetworkU8 { get => U8; set => SetSyncVar(ref U8, value, 1); }
    public short NetworkS16 { get => S16; set => SetSyncVar(ref S16, value, 2); }
    public int NetworkI32 { get => I32; set => SetSyncVar(ref I32, value, 3); }
    public uint NetworkU32 { get => U32; set => SetSyncVar(ref U32, value, 4); }
    public long NetworkI64 { get => I64; set => SetSyncVar(ref I64, value, 5); }
    public ulong NetworkU64 { get => U64; set => SetSyncVar(ref U64, value, 6); }
    public float NetworkF32 { get => F32; set => SetSyncVar(ref F32, value, 7); }
    public double NetworkF64 { get => F64; set => SetSyncVar(ref F64, value, 8); }
    public string NetworkText { get => Text; set => SetSyncVar(ref Text, value, 9); }
    public Vector2 NetworkV2 { get => V2; set => SetSyncVar(ref V2, value, 10); }
    public Vector3 NetworkV3 { get => V3; set => SetSyncVar(ref V3, value, 11); }
    public Quaternion NetworkQ { get => Q; set => SetSyncVar(ref Q, value, 12); }
    public byte[]? NetworkBytes { get => Bytes; set => SetSyncVar(ref Bytes, value, 13); }
    public NetworkIdentity? NetworkRef { get => Ref; set => SetSyncVar(ref Ref, value, 14); }

    protected override void DeclareSyncVars(SyncVarSet v)
    {
        v.Add(0, static (AllTypes t) => ref t.B)
         .Add(1, static (AllTypes t) => ref t.U8)
         .Add(2, static (AllTypes t) => ref t.S16)
         .Add(3, static (AllTypes t) => ref t.I32)
         .Add(4, static (AllTypes t) => ref t.U32)
         .Add(5, static (AllTypes t) => ref t.I64)
         .Add(6, static (AllTypes t) => ref t.U64)
         .Add(7, static (AllTypes t) => ref t.F32)
         .Add(8, static (AllTypes t) => ref t.F64)
         .Add(9, static (AllTypes t) => ref t.Text, maxLength: 32)
         .Add(10, static (AllTypes t) => ref t.V2)
         .Add(11, static (AllTypes t) => ref t.V3)
         .Add(12, static (AllTypes t) => ref t.Q)
         .Add(13, static (AllTypes t) => ref t.Bytes, maxLength: 64)
         .Add(14, static (AllTypes t) => ref t.Ref);
    }

    /// <summary>A setter that names the wrong index (a programming error the base class catches).</summary>
    public void SetI32WithWrongIndex(int v) => SetSyncVar(ref I32, v, 4);
    public void SetI32WithWrongType(int v) => SetSyncVar(ref I32, v, 9);
}

public class TestLobbyPlayer : NetworkLobbyPlayer
{
    public string PlayerName = "";
    public int EnterLobbyCalls;
    public int ExitLobbyCalls;
    public readonly List<bool> ReadyChanges = new();

    public string NetworkPlayerName { get => PlayerName; set => SetSyncVar(ref PlayerName, value, SyncVarCount); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(SyncVarCount, static (TestLobbyPlayer p) => ref p.PlayerName, maxLength: 16);
    }

    public override void OnClientEnterLobby() => EnterLobbyCalls++;
    public override void OnClientExitLobby() => ExitLobbyCalls++;
    public override void OnClientReady(bool readyState) => ReadyChanges.Add(readyState);
}

public static class NetTestExtensions
{
    /// <summary>The copy of <paramref name="id"/> on another peer.</summary>
    public static NetworkIdentity? Copy(this NetworkManager peer, NetworkIdentity id) => peer.FindIdentity(id.NetId);

    public static T Get<T>(this NetworkIdentity id) where T : class => id.GameObject.GetComponent<T>()!;

    public static NetworkConnection ServerSideOf(this NetworkManager server, NetworkManager client) =>
        server.Connections.Single(c => !c.IsLocal && c.Id == client.ClientConnection!.Id);
}
