using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game;
using Vandra.Game.Ai;

namespace Vandra.Bench;

/// <summary>
/// A full island match after landing on a host (headless, one core), with the host's own character and
/// 99 fighters: as the game plays it (the rules start the battle, the plane carries everybody, they jump
/// and land, the fighters arm in stages and fight), and with the level's spawner's fighters spread over
/// the island and armed from the first frame. The host's frame and what it allocates.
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
        try
        {
            Flown();
            Spread();
        }
        finally
        {
            if (affinity != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) proc.ProcessorAffinity = affinity;
        }
    }

    /// <summary>A host on the island with its own character, the rules spawned, the countdown about to end.</summary>
    private static (World, NetworkManager, BattleRoyaleGamePlay, PlayerCharacter)? Host()
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null), Seed = 4242 });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        using var inWorld = world.Enter();
        var gm = new GameObject(world, "GameManager").AddComponent<GameManager>();
        gm.BotNumber = Fighters;
        Vandra.Game.Vandra.gameManager = gm;
        PlayerManager.Of(world);
        if (!net.StartHost(0, 8, "island")) { Console.WriteLine("host did not start"); return null; }
        var sw = Stopwatch.StartNew();
        while (NetworkGameplayManager.Of(world) is not BattleRoyaleGamePlay { Identity.IsSpawned: true })
        {
            if (sw.Elapsed.TotalSeconds > 60) { Console.WriteLine("island did not load"); return null; }
            world.Tick(Frame);
        }
        var rules = (BattleRoyaleGamePlay)NetworkGameplayManager.Of(world)!;
        var me = CharacterSpawns.Of(world).RequestSpawnPlayer("user-bench", "Bench", 0, "bench", 0, 0, net.Connections.Single(c => c.IsLocal))!;
        return (world, net, rules, me.GetComponent<PlayerCharacter>()!);
    }

    /// <summary>As the game plays it: the plane, the jumps, the landing, then the fighters arm in stages and fight.</summary>
    private static void Flown()
    {
        if (Host() is not var (world, net, rules, me)) return;
        try
        {
            using var inWorld = world.Enter();
            rules.CountdownToPlane = 0;
            while (!rules.IsBattleStart) world.Tick(Frame);
            var brains = rules.AIs.Where(g => g).Select(g => (AICharacterShooterNav)g.GetComponent<Fighter>()!.Brain!).ToList();
            var skies = brains.Select(b => b.GetComponent<CharacterSkyDriving>()!).Append(me.GetComponent<CharacterSkyDriving>()!).ToList();
            int flight = 0;
            while (skies.Any(s => s && (s.InPlane || s.IsFalling || !s.isJumpped)) && flight < 60 * 120)
            {
                world.Tick(Frame);
                flight++;
            }
            Console.WriteLine($"flown: {brains.Count} fighters and the host's character flown and landed in {flight * Frame:F0} s of game time; then they arm in stages (the first 30-60 s after the spawn)");
            Window(world, brains, "flown, landed +0-10 s", 600);
            Window(world, brains, "flown, landed +10-30 s", 1200);
            Window(world, brains, "flown, landed +30-60 s", 1800);
        }
        finally
        {
            net.Stop();
            world.Dispose();
        }
    }

    /// <summary>The level's spawner's fighters spread over the island's ground, every stage given: 100 participants fighting from the first frame.</summary>
    private static void Spread()
    {
        if (Host() is not var (world, net, rules, me)) return;
        try
        {
            using var inWorld = world.Enter();
            rules.CountdownToPlane = float.MaxValue; // no plane: the battle is on, everyone on the ground
            rules.NetworkIsBattleStart = true;
            var spawner = world.FindObjectOfType<EnemySpawner>()!;
            spawner.MaxObject = Fighters;
            var grid = Vandra.Engine.Navigation.NavigationSystem.Of(world).Grid!;
            var brains = new List<AICharacterShooterNav>();
            int tries = 0;
            while (brains.Count < Fighters && tries++ < 10 * Fighters)
            {
                var go = spawner.Spawn();
                if (go == null) break;
                // Dry, walkable ground only: the spawner's area reaches into the sea.
                if (!grid.NearestWalkablePoint(go.Transform.Position, 1f, out _)) { net.Destroy(go); world.Tick(Frame); continue; }
                brains.Add((AICharacterShooterNav)go.GetComponent<Fighter>()!.Brain!);
            }
            world.Tick(Frame);
            foreach (var b in brains)
            {
                var starter = b.GetComponent<AIItemStarter>()!;
                while (starter.CurrentSet < starter.ItemSets.Length) starter.GiveSet(starter.CurrentSet++);
                b.Fighting = true;
            }
            // The run before has compiled the hot paths: measured from the first frame.
            Console.WriteLine($"spread: {brains.Count} fighters from the level's spawner on dry ground and the host's character, every stage given");
            Window(world, brains, "spread and armed, +0-10 s", 600);
            Window(world, brains, "spread and armed, +10-40 s", 1800);
        }
        finally
        {
            net.Stop();
            world.Dispose();
        }
    }

    private static void Window(World world, List<AICharacterShooterNav> brains, string what, int frames)
    {
        var samples = new double[frames];
        int shots = 0;
        void Count(World w, ShotInfo s) { if (w == world) shots++; }
        CombatEvents.Of(world).ShotFired += Count;
        var thinking = FighterThinking.Of(world);
        int thinks = 0;
        int alive0 = Sum(brains, b => b.character!.IsAlive ? 1 : 0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            long s0 = Stopwatch.GetTimestamp();
            world.Tick(Frame);
            samples[f] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            thinks += thinking.ThinksThisFrame;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        CombatEvents.Of(world).ShotFired -= Count;
        double secs = frames * Frame;
        int alive = Sum(brains, b => b.character!.IsAlive ? 1 : 0);
        int armed = Sum(brains, b => b.character!.IsAlive && b.character.inventory!.HeldItem?.Weapon != null ? 1 : 0);
        double mean = samples.Average();
        Array.Sort(samples);
        Console.WriteLine($"{what}: {thinks / secs:F0} thinks/s, {shots / secs:F0} shots/s, fighters alive {alive0} then {alive} ({armed} armed), "
            + $"{GC.CollectionCount(0) - gc0} gen-0 collections");
        Measure.Report($"host frame, 100 participants, {what} (mean)", mean, "ms", "< 16.7 ms");
        Measure.Report($"host frame, 100 participants, {what} (p95)", samples[(int)(frames * 0.95)], "ms", "< 16.7 ms");
        Measure.Report($"host frame, 100 participants, {what} (max)", samples[^1], "ms", "report");
        Measure.Report($"allocated per host frame, 100 participants, {what}", alloc / (double)frames, "B", "report");
    }

    // Destroyed fighters (removed after death) read as dead.
    private static int Sum(List<AICharacterShooterNav> brains, Func<AICharacterShooterNav, int> of)
    {
        int n = 0;
        foreach (var b in brains) if (b && b.character) n += of(b);
        return n;
    }
}
