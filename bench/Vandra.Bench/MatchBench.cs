using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// A match on the island: the peers and fighters the match benches share (<see cref="MatchServerBench"/> times
/// the server), and the bytes one client receives while 50 fighters move around its player, with the pose
/// update rates that actually arrived.
/// </summary>
internal static class MatchBench
{
    private const int Characters = 50;
    private const float Frame = 1f / 60f;

    internal static (World world, NetworkManager net) NewPeer()
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        PlayerManager.Of(world); // the player registry, which builds the players' characters
        return (world, net);
    }

    internal static bool Until(Func<bool> done, Action step, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            step();
        }
        return true;
    }

    /// <summary>Server-controlled characters (as fighters are) at the island's spawn points, each with a rifle.</summary>
    internal static List<PlayerCharacter> SpawnFighters(NetworkManager net, Func<int, Vector3?>? place = null, int count = Characters, int first = 0)
    {
        var rifle = ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!;
        var ammo = ItemManager.GetItemDataByName(ItemCatalogue.Ammo556)!;
        var list = new List<PlayerCharacter>();
        for (int i = first; i < first + count; i++)
        {
            int preset = i % Presets.CharacterCount;
            var go = PlayerManager.InstantiatePlayer(net, null, -1, "bot-" + i, "Bot" + i, "bot", preset, (byte)(i % 250 + 1), i)!;
            if (place?.Invoke(i) is { } p) go.Transform.Position = p;
            var c = go.GetComponent<PlayerCharacter>()!;
            c.isServerControl = true;
            net.Spawn(go);
            c.PlaceAt(go.Transform.Position);
            var inv = c.inventory!;
            inv.AddItemByItemData(rifle, 1, 30, -1);
            inv.AddItemByItemData(ammo, 600, -1, -1);
            inv.ServerToggleUse(inv.Items.FindIndex(s => s.Item?.ItemID == rifle.ItemID));
            list.Add(c);
        }
        return list;
    }

    /// <summary>Walks each character in its own slowly turning direction; fires every <paramref name="fireEvery"/> frames, staggered.</summary>
    internal static void Drive(List<PlayerCharacter> bots, int frame, int fireEvery)
    {
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            if (!b.IsAlive) continue;
            float a = i * 1.3f + frame * 0.004f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.MoveTo(dir);
            if (fireEvery <= 0 || b.inventory!.FPSEquipment is not FPSWeaponEquipment gun) continue;
            if ((frame + i) % fireEvery == 0)
            {
                gun.AimDirection = Vector3.Normalize(dir + new Vector3(0, -0.03f, 0));
                gun.Trigger();
            }
            else if (gun.OnFire1) gun.OnTriggerRelease();
        }
    }

    public static void RunTraffic()
    {
        Log.ToConsole = false;
        var (hw, host) = NewPeer();
        var (cw, client) = NewPeer();
        try
        {
            void Both() { hw.Tick(Frame); cw.Tick(Frame); Thread.Sleep(1); }
            if (!host.StartHost(0, 8, "island")) { Console.WriteLine("host did not start"); return; }
            if (!Until(() => NetworkGameplayManager.Of(hw) is { Identity.IsSpawned: true }, () => hw.Tick(Frame), 60)) { Console.WriteLine("island did not load"); return; }
            NetworkGameplayManager.Of(hw)!.NetworkIsBattleStart = true;
            client.StartClient("127.0.0.1", host.Port);
            if (!Until(() => client.ClientConnection is { IsReady: true } && NetworkGameplayManager.Of(cw) is { Identity.IsSpawned: true }, Both, 60)) { Console.WriteLine("client did not get ready"); return; }
            var conn = host.Connections.Single(c => !c.IsLocal);
            var me = CharacterSpawns.Of(hw).RequestSpawnPlayer("user-bench", "Bench", 0, "bench", 0, 0, conn)!;
            var around = me.Transform.Position;
            // A 10 x 5 grid 4 m apart in front of the client's character: some stand within the near distance of a
            // player and report at the near rate, the rest at the far rate; the rates are measured, not assumed.
            var bots = SpawnFighters(host, i => around + new Vector3((i % 10 - 4.5f) * 4, 0, (i / 10 - 2) * 4 + 6));
            if (!Until(() => client.Spawned.Count >= Characters + 1, Both, 20)) { Console.WriteLine("client did not see everyone"); return; }
            for (int f = 0; f < 120; f++) { Drive(bots, f, 0); Both(); }

            const float Seconds = 5;
            long bytes0 = host.Stats.TotalBytesSent, user0 = host.Stats.UserBytesSent, packets0 = host.Stats.PacketsSent;
            var sw = Stopwatch.StartNew();
            int frame = 120;
            long hostAlloc = 0, clientAlloc = 0;
            var arrivals = new PoseRates();
            arrivals.Reset();
            // Real time paced at 60 frames a second, so rates per second are what a client would see.
            while (sw.Elapsed.TotalSeconds < Seconds)
            {
                Drive(bots, frame++, 0);
                long h0 = GC.GetAllocatedBytesForCurrentThread();
                hw.Tick(Frame);
                long c0 = GC.GetAllocatedBytesForCurrentThread();
                cw.Tick(Frame);
                hostAlloc += c0 - h0; clientAlloc += GC.GetAllocatedBytesForCurrentThread() - c0;
                arrivals.Sample(cw);
                var next = TimeSpan.FromSeconds((frame - 120) * Frame);
                var wait = next - sw.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            double secs = sw.Elapsed.TotalSeconds;
            long bytes = host.Stats.TotalBytesSent - bytes0, user = host.Stats.UserBytesSent - user0, packets = host.Stats.PacketsSent - packets0;
            var rates = arrivals.Rates(PoseRates.IsFighter);
            float near = bots[0].SendRate, far = bots[0].FarSendRate;
            int atNear = rates.Count(r => r >= near * 0.8), atFar = rates.Count(r => r <= far * 1.5);
            double raw = rates.Sum() * (12 + 4);
            var seen = CopyOn(client, bots[0]);
            double lag = seen == null ? double.NaN : Vector3.Distance(seen.Position, bots[0].Transform.Position);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Characters} characters moving around one client for {secs:F1} s; {packets / secs:F0} packets/s; first character {lag:F2} m behind on the client"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pose updates arrived per character: median {rates[rates.Length / 2]:0.0}/s, min {rates[0]:0.0}, max {rates[^1]:0.0}, in all {rates.Sum():0}/s; {atNear} near the near rate ({near:0.#}/s), {atFar} near the far rate ({far:0.#}/s), {rates.Length - atNear - atFar} between"));
            Measure.Report("bytes/s to the client, messages only", user / secs, "B/s", "report");
            Measure.Report("bytes/s to the client, with LiteNetLib headers", bytes / secs, "B/s", "report");
            Measure.Report("bytes/s to the client, with IP/UDP headers", (bytes + packets * 28) / secs, "B/s", "report");
            Measure.Report("raw positions + yaws: 16 B x updates arrived", raw, "B/s", "compare");
            Measure.Report("ratio sent (LiteNetLib) / raw", bytes / secs / raw, "x", "report");
            Measure.Report("allocated per host frame", hostAlloc / (frame - 120.0), "B", "report");
            Measure.Report("allocated per client frame, 50 characters in view", clientAlloc / (frame - 120.0), "B", "report");
        }
        finally
        {
            client.Stop(); host.Stop();
            cw.Dispose(); hw.Dispose();
        }
    }

    private static Transform? CopyOn(NetworkManager peer, Component c)
    {
        var id = c.GetComponent<NetworkIdentity>();
        return id == null ? null : peer.FindIdentity(id.NetId)?.GameObject.Transform;
    }
}
