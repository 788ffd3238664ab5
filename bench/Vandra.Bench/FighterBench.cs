using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Navigation;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game;
using Vandra.Game.Ai;

namespace Vandra.Bench;

/// <summary>
/// A full match after landing: 99 computer fighters and one player's character on the island, the
/// fighters armed with their whole kit, on the ground where the world's generator put them, thinking,
/// fighting, roaming and looting; the host's frame (headless, one core) and what it allocates.
/// </summary>
internal static class FighterBench
{
    private const int Fighters = 99;
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        Log.ToConsole = false;
        var proc = Process.GetCurrentProcess();
        var affinity = OperatingSystem.IsLinux() || OperatingSystem.IsWindows() ? proc.ProcessorAffinity : 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) proc.ProcessorAffinity = 1; // one core
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null), Seed = 4242 });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        PlayerManager.Of(world);
        try
        {
            using var inWorld = world.Enter();
            if (!net.StartHost(0, 8, "island")) { Console.WriteLine("host did not start"); return; }
            var sw = Stopwatch.StartNew();
            while (NetworkGameplayManager.Of(world) is not { Identity.IsSpawned: true })
            {
                if (sw.Elapsed.TotalSeconds > 60) { Console.WriteLine("island did not load"); return; }
                world.Tick(Frame);
            }
            var me = CharacterSpawns.Of(world).RequestSpawnPlayer("user-bench", "Bench", 0, "bench", 0, 0, net.Connections.Single(c => c.IsLocal))!;
            // The rules count down and start the battle themselves; the zone's first circle covers the island.
            var rules = NetworkGameplayManager.Of(world) as BattleRoyaleGamePlay ?? throw new InvalidOperationException("the island has no battle-royale rules");
            while (!rules.IsBattleStart) world.Tick(Frame);
            var grid = NavigationSystem.Of(world).Grid ?? throw new InvalidOperationException("the island loaded without navigation");

            var brains = new List<AICharacterShooterNav>();
            var kit = FighterKits.Stages();
            var rng = world.Random;
            var layout = LevelScenes.Layout(LevelKind.Island);
            float half = layout.Terrain.HalfExtent * 0.7f;
            var home = me.Transform.Position;
            while (brains.Count < Fighters)
            {
                var p = new Vector3(rng.Range(-half, half), 0, rng.Range(-half, half));
                p.Y = layout.Terrain.SampleHeight(p.X, p.Z);
                if (!grid.NearestWalkablePoint(p, 2f, out var at) || !grid.IsReachable(at, home, 1f)) continue;
                var go = PlayerManager.InstantiatePlayer(net, null, -1, "bot-" + brains.Count, "Bot", "bot", brains.Count % Presets.CharacterCount, 0, 0)!;
                go.Transform.Position = at;
                go.GetComponent<CharacterInventory>()!.EquipStarter = false;
                var brain = FighterBrains.Attach(go, kit);
                brain.Fighting = false; // as the fighters are spawned: they start fighting once armed
                net.Spawn(go);
                go.GetComponent<PlayerCharacter>()!.PlaceAt(at);
                brains.Add(brain);
            }
            // Landed and armed: every stage given at once.
            world.Tick(Frame);
            foreach (var b in brains)
            {
                var starter = b.GetComponent<AIItemStarter>()!;
                while (starter.CurrentSet < starter.ItemSets.Length) { starter.GiveSet(starter.CurrentSet); starter.CurrentSet++; }
            }

            // Warm up roaming and looting, then everyone fights: the figures are of the first seconds of the fight.
            var warm = Stopwatch.StartNew();
            for (int f = 0; f < 1200; f++) world.Tick(Frame);
            Measure.Report("host frame during warm-up (mean)", warm.Elapsed.TotalMilliseconds / 1200, "ms", "report");
            Phase(world, brains, "roaming", 600);
            foreach (var b in brains) b.Fighting = true;
            Phase(world, brains, "fighting", 1800);
        }
        finally
        {
            net.Stop();
            world.Dispose();
            if (affinity != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) proc.ProcessorAffinity = affinity;
        }
    }

    private static void Phase(World world, List<AICharacterShooterNav> brains, string what, int frames)
    {
        var samples = new double[frames];
        int shots = 0;
        void Count(World w, ShotInfo s) { if (w == world) shots++; }
        CombatEvents.Of(world).ShotFired += Count;
        int thinks0 = brains.Sum(b => b.Thinks);
        int alive0 = brains.Count(b => b.character!.IsAlive);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            long s0 = Stopwatch.GetTimestamp();
            world.Tick(Frame);
            samples[f] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        CombatEvents.Of(world).ShotFired -= Count;
        double secs = frames * Frame;
        int thinks = brains.Sum(b => b.Thinks) - thinks0;
        int alive = brains.Count(b => b.character!.IsAlive);
        int withTarget = brains.Count(b => b.ObjectTarget != null);
        double mean = samples.Average();
        Array.Sort(samples);
        Console.WriteLine($"{what}: {secs:F0} s, {thinks / secs:F0} thinks/s, {shots / secs:F0} shots/s, fighters alive {alive0} at the start and {alive} at the end, "
            + $"{withTarget} holding a target at the end, {GC.CollectionCount(0) - gc0} gen-0 collections");
        Measure.Report($"host frame, 100 participants {what} (mean)", mean, "ms", "< 16.7 ms");
        Measure.Report($"host frame, 100 participants {what} (p95)", samples[(int)(frames * 0.95)], "ms", "< 16.7 ms");
        Measure.Report($"host frame, 100 participants {what} (max)", samples[^1], "ms", "report");
        Measure.Report($"allocated per host frame, 100 participants {what}", alloc / (double)frames, "B", "report");
    }
}
