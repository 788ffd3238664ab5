using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vandra.Engine;
using Vandra.Engine.Desktop;
using Vandra.Engine.Desktop.Rendering;
using Vandra.Engine.Physics;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// The client's frame in a window (needs a display, e.g. xvfb-run at 1280x720 on llvmpipe): a single-player
/// island match started from Home like a player starts it, the player's character at a fixed point on open ground
/// and the 49 fighters stood in front of it at 5 to 53 m with guns in their hands, so all 50 characters are in
/// view; first with the HUD hidden, then with the whole HUD up (gauges, crosshair, compass, minimap, four kill-feed
/// lines). The blank window (the same host, an empty world) runs in a process of its own before and after the
/// match's, so the figures are given as a ratio to it. With VANDRA_BENCH_SHOTS set to a folder, each match phase
/// leaves a screenshot there.
/// </summary>
internal static partial class ClientBench
{
    public const string PhaseFlag = "--client-phase";
    private const int Warmup = 240, Measured = 900, Seed = 20240613;
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        var blankBefore = Child("blank");
        var match = Child("match");
        var blankAfter = Child("blank");
        var blank = Parse(blankBefore, "blank").Concat(Parse(blankAfter, "blank")).ToList();
        if (blank.Count == 0) { Console.WriteLine("blank window: no figures\n" + blankBefore + blankAfter); return; }
        double blankMean = blank.Average(b => b.Mean), blankP95 = blank.Average(b => b.P95);
        Console.WriteLine(Inv($"blank window 1280x720: mean {blankMean:0.00} ms, p95 {blankP95:0.00} ms (before {blank[0].Mean:0.00}, after {blank[^1].Mean:0.00})"));
        var info = InfoLine().Match(match);
        if (info.Success) Console.WriteLine(info.Value);
        foreach (Match m in SplitLine().Matches(match)) Console.WriteLine("  where a frame goes, " + m.Value);
        foreach (var (name, label) in new[] { ("nohud", "50 characters in view, no HUD"), ("hud", "50 characters in view, full HUD") })
        {
            var f = Parse(match, name);
            if (f.Count == 0) { Console.WriteLine(label + ": no figures\n" + match); continue; }
            var r = f[0];
            Console.WriteLine(Inv($"{label}: mean {r.Mean:0.00} ms ({r.Mean / blankMean:0.0}x blank), p95 {r.P95:0.00} ms ({r.P95 / blankP95:0.0}x blank), {r.Bytes:0} B allocated a frame, {r.Meshes} meshes in {r.Draws} draw calls (targets: mean < 16 ms, p95 < 20 ms, 0 B)"));
        }
        Console.WriteLine("load average: " + LoadAverage());
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private sealed record Figures(double Mean, double P95, double Bytes, double Draws, double Meshes);

    private static List<Figures> Parse(string output, string phase)
    {
        var list = new List<Figures>();
        foreach (Match m in PhaseLine().Matches(output))
        {
            if (m.Groups[1].Value != phase) continue;
            double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            list.Add(new Figures(D(2), D(3), D(4), D(5), D(6)));
        }
        return list;
    }

    private static string Child(string phase)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ClientBench).Assembly.Location);
        psi.ArgumentList.Add(PhaseFlag);
        psi.ArgumentList.Add(phase);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var o = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); return o + "\n(timed out)"; }
        return o + err.Result;
    }

    /// <summary>Runs one phase in this (child) process; prints "phase NAME: mean … p95 … bytes … draws …" lines.</summary>
    public static int RunPhase(string phase)
    {
        var shots = Environment.GetEnvironmentVariable("VANDRA_BENCH_SHOTS");
        Log.ToConsole = false;
        var prefs = Path.Combine(Path.GetTempPath(), "vandra-client-bench-" + Environment.ProcessId, "prefs.json");
        var world = new World(new WorldOptions { Prefs = new PreferenceStore(prefs), ScreenWidth = 1280, ScreenHeight = 720, Seed = Seed });
        // The blank reference draws every frame, as a blank Raylib window does; the match draws as the game does.
        var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, Msaa = false, VSync = false, TargetFps = 0, FollowGameFrameRate = false, Audio = false, SkipStillFrames = phase != "blank" });
        try
        {
            using var inWorld = world.Enter();
            if (phase == "blank")
            {
                host.Open(world);
                Print("blank", Measure(host, world, null, "blank"), host.Renderer!);
                return 0;
            }
            GameSetup.Install(world, new GameConfig());
            host.Open(world);
            world.Scenes.LoadScene(GameSetup.BootScene);
            var steps = ScenarioScript.Parse("""
                click Button(EnterHome)
                click Button(NewCharacter)
                click Button(Create)
                frames 20
                """, out var errors, world.Services.Get<ScenarioSteps>());
            if (errors.Count > 0) { Console.WriteLine("script: " + string.Join("; ", errors)); return 1; }
            var failure = new ScenarioRunner(world, () => host.RunFrame(world, Frame)).Run(steps, "client-bench");
            if (failure != null) { Console.WriteLine("scenario failed: " + failure); return 1; }
            // 50 participants, as a single-player start from the command line has them.
            Vandra.Game.Vandra.gameManager!.BotNumber = GameConfig.SingleBots;
            failure = new ScenarioRunner(world, () => host.RunFrame(world, Frame)).Run(ScenarioScript.Parse("click 开始游戏", out _, world.Services.Get<ScenarioSteps>()), "client-bench");
            if (failure != null) { Console.WriteLine("scenario failed: " + failure); return 1; }
            if (Stage(host, world) is not { } stage) return 1;
            var (hud, drawn) = stage;
            Console.WriteLine(Inv($"match: {CharacterSystem.All(world).Count} characters, seed {Seed}, {drawn} meshes drawn of the view"));
            hud.GameObject.SetActive(false);
            Print("nohud", Measure(host, world, () => hud.GameObject.SetActive(false), "nohud"), host.Renderer!);
            if (shots != null) host.SaveScreenshot(Path.Combine(shots, "client-nohud.png"));
            hud.GameObject.SetActive(true);
            Print("hud", Measure(host, world, null, "hud"), host.Renderer!);
            if (shots != null) host.SaveScreenshot(Path.Combine(shots, "client-hud.png"));
            return 0;
        }
        finally
        {
            world.Dispose();
            host.Close();
            try { Directory.Delete(Path.GetDirectoryName(prefs)!, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Waits for the match, holds the countdown and starts the battle (the minimap shows), stands the player at
    /// the fixed point and the fighters in rows in front of it, armed, and pushes four kill-feed lines.
    /// </summary>
    private static (PlayerHUDCanvas, int)? Stage(DesktopHost host, World world)
    {
        BattleRoyaleGamePlay? rules = null;
        CharacterSystem? me = null;
        for (int i = 0; i < 60 * 60 && (rules is not { Identity.IsSpawned: true } || me == null); i++)
        {
            host.RunFrame(world, Frame);
            rules = NetworkGameplayManager.Of(world) as BattleRoyaleGamePlay;
            me = PlayerHUDCanvas.PlayingCharacter(world);
        }
        if (rules == null || me == null) { Console.WriteLine("the match did not start"); return null; }
        // The battle starts at once (the minimap shows); everybody boards the plane and is let out of it on the ground below.
        rules.CountdownToPlane = 0;
        for (int i = 0; i < 60 * 10 && !(rules.IsBattleStart && rules.AIs.Count(a => a) >= GameConfig.SingleBots); i++) host.RunFrame(world, Frame);
        if (!rules.IsBattleStart) { Console.WriteLine("the battle did not start"); return null; }
        for (int i = 0; i < 30; i++) host.RunFrame(world, Frame);
        foreach (var plane in world.Objects.FindObjectsOfType<Airplane>())
            foreach (var c in CharacterSystem.All(world)) plane.Release(c);
        foreach (var c in CharacterSystem.All(world))
            if (c.GetComponent<CharacterSkyDriving>() is { } sky) { sky.isJumpped = true; sky.isGrounded = true; }

        var physics = PhysicsSystem.Of(world);
        if (Site(physics, me.Transform.Position) is not { } origin) { Console.WriteLine("no open ground for the view"); return null; }
        me.Transform.Rotation = Quaternion.Identity;
        me.PlaceAt(origin);
        var fighters = rules.AIs.Where(a => a).Take(GameConfig.SingleBots).ToList();
        for (int i = 0; i < fighters.Count; i++)
        {
            int col = i % 7;
            var go = fighters[i];
            var brain = go.GetComponent<Fighter>()!.Brain;
            if (brain != null) brain.Enabled = false;
            var starter = go.GetComponent<AIItemStarter>();
            if (starter != null) while (starter.CurrentSet < starter.ItemSets.Length) starter.GiveSet(starter.CurrentSet++);
            // A gun in the hands, as a fighter holds one when it fights.
            var inv = go.GetComponent<CharacterInventory>();
            for (int k = 0; inv != null && k < inv.Items.Count; k++)
                if (ItemModelTable.KindOf(inv.Items[k].Item) is >= ItemModelKind.Pistol and <= ItemModelKind.SniperRifle) { inv.EquipItem(k); break; }
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (col - 3) * 0.3f);
            go.GetComponent<CharacterSystem>()!.PlaceAt(TerrainAt(physics, origin + Spot(i))!.Value);
        }
        var hud = world.FindObjectOfType<PlayerHUDCanvas>();
        if (hud == null) { Console.WriteLine("no HUD"); return null; }
        var feed = world.FindObjectOfType<GUIKillBadgeManager>();
        if (feed != null)
        {
            feed.LifeTime = float.MaxValue;
            for (int i = 0; i < 4; i++) feed.PushKillText("玩家" + i, "战士" + (i + 10), "击杀");
        }
        for (int i = 0; i < 60; i++) host.RunFrame(world, Frame);
        return (hud, host.Renderer!.DrawnRenderers);
    }

    /// <summary>Where the i-th fighter stands, from the viewpoint: seven rows of seven, 5 to 53 m ahead, fanning out.</summary>
    private static Vector3 Spot(int i)
    {
        int row = i / 7, col = i % 7;
        return new Vector3((col - 3) * (1.6f + row * 0.75f), 0, 5 + row * 8f);
    }

    /// <summary>The ground of the island's terrain under a point (not a roof, a tree or the sea), or null.</summary>
    private static Vector3? TerrainAt(PhysicsSystem physics, Vector3 p) =>
        physics.Raycast(new Vector3(p.X, 300, p.Z), -Vector3.UnitY, 600, CombatLayers.GroundMask, out var hit)
        && hit.Collider is { GameObject.Name: "TerrainCollider" } && hit.Point.Y > 0.5f ? hit.Point : null;

    /// <summary>
    /// The first point, on a square spiral from <paramref name="near"/> in steps of 10 m, looking along +Z at dry, open
    /// terrain: every fighter's spot is terrain within 5 m of its height and in clear sight of the eye.
    /// </summary>
    private static Vector3? Site(PhysicsSystem physics, Vector3 near)
    {
        for (int ring = 0; ring < 60; ring++)
            for (int k = -ring; k <= ring; k++)
                foreach (var (dx, dz) in new[] { (k, -ring), (k, ring), (-ring, k), (ring, k) })
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    if (TerrainAt(physics, near + new Vector3(dx * 10, 0, dz * 10)) is not { } o) continue;
                    var eye = o + Vector3.UnitY * 1.7f;
                    bool open = true;
                    for (int i = 0; i < GameConfig.SingleBots && open; i++)
                    {
                        var t = TerrainAt(physics, o + Spot(i));
                        if (t is not { } g || MathF.Abs(g.Y - o.Y) > 5) { open = false; break; }
                        var to = g + Vector3.UnitY * 1.2f - eye;
                        open = !physics.Raycast(eye, Vector3.Normalize(to), to.Length(), CombatLayers.GroundMask, out _);
                    }
                    if (open) return o;
                }
        return null;
    }

    /// <summary>Times the renderer's two passes inside the frame, and when the GUI pass ended (the rest is presentation).</summary>
    private sealed class TimedRenderer(IFrameRenderer inner) : IFrameRenderer
    {
        public double Scene, Gui;
        public long GuiEnd, SceneBytes, GuiBytes;

        public void DrawScene(World world)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            inner.DrawScene(world);
            Scene += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            SceneBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }

        public void DrawGui(World world)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            inner.DrawGui(world);
            GuiEnd = Stopwatch.GetTimestamp();
            Gui += Stopwatch.GetElapsedTime(t0, GuiEnd).TotalMilliseconds;
            GuiBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    private static (double Mean, double P95, double Bytes) Measure(DesktopHost host, World world, Action? before, string name)
    {
        for (int i = 0; i < Warmup; i++) { before?.Invoke(); host.RunFrame(world, Frame); }
        var timed = new TimedRenderer(host.Renderer!);
        world.Renderer = timed;
        var times = new double[Measured];
        long bytes = 0;
        double present = 0;
        for (int i = 0; i < Measured; i++)
        {
            before?.Invoke();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(world, Frame);
            long t1 = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            present += Stopwatch.GetElapsedTime(timed.GuiEnd, t1).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        world.Renderer = host.Renderer;
        double mean = times.Average();
        Console.WriteLine(Inv($"split {name}: game {mean - (timed.Scene + timed.Gui + present) / Measured:0.00} ms, 3D pass {timed.Scene / Measured:0.00} ms, GUI pass {timed.Gui / Measured:0.00} ms, end of frame and presentation (the rasteriser's wait) {present / Measured:0.00} ms; allocated: 3D pass {(double)timed.SceneBytes / Measured:0.0} B, GUI pass {(double)timed.GuiBytes / Measured:0.0} B a frame"));
        Array.Sort(times);
        return (mean, times[(int)(times.Length * 0.95)], (double)bytes / Measured);
    }

    private static void Print(string phase, (double Mean, double P95, double Bytes) f, RaylibRenderer r) =>
        Console.WriteLine(Inv($"phase {phase}: mean {f.Mean:0.000} p95 {f.P95:0.000} bytes {f.Bytes:0.0} draws {r.DrawCalls} meshes {r.DrawnRenderers}"));

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"phase (\w+): mean ([\d.]+) p95 ([\d.]+) bytes ([\d.]+) draws (\d+) meshes (\d+)")]
    private static partial Regex PhaseLine();

    [GeneratedRegex(@"match: .*")]
    private static partial Regex InfoLine();

    [GeneratedRegex(@"(?<=^)split \w+: .*", RegexOptions.Multiline)]
    private static partial Regex SplitLine();
}
