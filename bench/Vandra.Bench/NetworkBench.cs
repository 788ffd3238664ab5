using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Bench;

/// <summary>Loopback round trip of a command and its client call, and bytes on the wire for synchronised fields.</summary>
internal static class NetworkBench
{
    private static World NewWorld()
    {
        var w = new World(new WorldOptions { Headless = true });
        w.Templates.Register("Thing", ww => { var go = new GameObject(ww, "Thing"); go.AddComponent<NetworkIdentity>(); go.AddComponent<Pinger>(); return go; });
        return w;
    }

    // The command budget is raised: a ping loop this fast is a flood to a normal server.
    private static NetworkSettings Settings() => new() { BindAddress = "127.0.0.1", UpdateTimeMs = 1, CommandRate = 1e6f, CommandBurst = 1e6f };

    public static void Run()
    {
        Log.ToConsole = false;
        var settings = Settings;
        // 1. Round trip of a command and its client call on a quiet host.
        {
            var hw = NewWorld(); var host = new NetworkManager(hw, settings()) { Version = "b" };
            var cw = NewWorld(); var client = new NetworkManager(cw, settings()) { Version = "b" };
            host.StartHost(0, 4);
            bool stop = false;
            var hostThread = new Thread(() => { while (!Volatile.Read(ref stop)) { hw.Tick(0.001f); Thread.Yield(); } });
            client.StartClient("127.0.0.1", host.Port);
            var sw = Stopwatch.StartNew();
            while (client.ClientConnection is not { IsReady: true } && sw.ElapsedMilliseconds < 5000) { hw.Tick(0.001f); cw.Tick(0.001f); }
            var conn = host.Connections.Single(c => !c.IsLocal);
            var go = host.Spawn(hw.Templates.Get("Thing")!, Vector3.Zero, Quaternion.Identity, conn);
            var id = go.GetComponent<NetworkIdentity>()!;
            while (client.FindIdentity(id.NetId) is not { HasAuthority: true }) { hw.Tick(0.001f); cw.Tick(0.001f); }
            hostThread.Start();
            var p = client.FindIdentity(id.NetId)!.GameObject.GetComponent<Pinger>()!;
            var samples = new List<double>();
            for (int i = 0; i < 2000; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                p.Ping(i);
                var guard = Stopwatch.StartNew();
                while (p.LastPong != i && guard.ElapsedMilliseconds < 10000) { cw.Tick(0.001f); Thread.Yield(); }
                samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Volatile.Write(ref stop, true); hostThread.Join();
            samples.Sort();
            Console.WriteLine($"command + client call round trip: median {samples[samples.Count / 2]:F3} ms, p90 {samples[(int)(samples.Count * 0.9)]:F3} ms, min {samples[0]:F3} ms, max {samples[^1]:F3} ms, over 5 ms: {samples.Count(x => x > 5)} of {samples.Count}");
            client.Stop(); host.Stop(); cw.Dispose(); hw.Dispose();
        }

        // 2. Bytes on the wire for 1,000 objects changing two int fields per tick.
        {
            var sw0 = NewWorld(); var server = new NetworkManager(sw0, settings()) { Version = "b" };
            var cw = NewWorld(); var client = new NetworkManager(cw, settings()) { Version = "b" };
            server.StartServer(0, 4);
            client.StartClient("127.0.0.1", server.Port);
            var sw = Stopwatch.StartNew();
            while (client.ClientConnection is not { IsReady: true } && sw.ElapsedMilliseconds < 5000) { sw0.Tick(0.016f); cw.Tick(0.016f); Thread.Sleep(1); }
            var things = new List<Pinger>();
            for (int i = 0; i < 1000; i++) things.Add(server.Spawn(sw0.Templates.Get("Thing")!, Vector3.Zero, Quaternion.Identity).GetComponent<Pinger>()!);
            for (int i = 0; i < 200 && client.Spawned.Count < 1000; i++) { sw0.Tick(0.016f); cw.Tick(0.016f); Thread.Sleep(2); }
            for (int i = 0; i < 50; i++) { sw0.Tick(0.016f); cw.Tick(0.016f); Thread.Sleep(2); }
            long user0 = server.Stats.UserBytesSent, total0 = server.Stats.TotalBytesSent, packets0 = server.Stats.PacketsSent;
            const int Ticks = 200;
            for (int t = 1; t <= Ticks; t++)
            {
                foreach (var p in things) { p.NetworkA = t; p.NetworkB = -t * 7; }
                sw0.Tick(0.016f);
                cw.Tick(0.016f);
                Thread.Sleep(1);
            }
            for (int i = 0; i < 100; i++) { sw0.Tick(0.016f); cw.Tick(0.016f); Thread.Sleep(2); }
            bool ok = client.Spawned.Values.All(i => i.GameObject.GetComponent<Pinger>()!.A == Ticks);
            double changes = Ticks * 1000.0;
            long user = server.Stats.UserBytesSent - user0, total = server.Stats.TotalBytesSent - total0, packets = server.Stats.PacketsSent - packets0;
            double perUser = user / changes, perTotal = total / changes, perWire = (total + packets * 28) / changes;
            Console.WriteLine($"1000 objects x 2 int fields, {Ticks} ticks, client up to date: {ok}");
            Console.WriteLine($"  messages only (no transport headers): {perUser:F2} bytes/object/change, ratio {perUser / 8:F2} to the 8 raw bytes");
            Console.WriteLine($"  with LiteNetLib headers:              {perTotal:F2} bytes/object/change, ratio {perTotal / 8:F2}");
            Console.WriteLine($"  with LiteNetLib + IP/UDP headers:     {perWire:F2} bytes/object/change, ratio {perWire / 8:F2} ({packets} packets)");
            client.Stop(); server.Stop(); cw.Dispose(); sw0.Dispose();
        }

    }

    private sealed class Pinger : NetworkBehaviour
    {
        public int A, B, LastPong = -1;
        public int NetworkA { get => A; set => SetSyncVar(ref A, value, 0); }
        public int NetworkB { get => B; set => SetSyncVar(ref B, value, 1); }
        protected override void DeclareSyncVars(SyncVarSet v) { v.Add(0, static (Pinger p) => ref p.A); v.Add(1, static (Pinger p) => ref p.B); }
        public void Ping(int n) => SendCommand(nameof(CmdPing), n);
        [Command] private void CmdPing(int n) => SendRpc(nameof(RpcPong), n);
        [ClientRpc] private void RpcPong(int n) { if (!IsServer) LastPong = n; }
    }
}
