using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// Input latency in a headless match on the training level: frames from a movement key going down to the
/// local player's character first moving, counting the frame that reads the key as the first. The keyboard
/// controller hands input on in the early update, before the frame's physics; for comparison the same
/// mapping read in the per-frame update, as before.
/// </summary>
internal static class InputBench
{
    private const float Frame = 1f / 60f;
    private const int Trials = 120;

    /// <summary>The keyboard mapping's movement read in the per-frame update instead (the comparison).</summary>
    private sealed class LateReader : Component
    {
        protected internal override void Update()
        {
            var c = PlayerControls.Of();
            var input = World.Input;
            c?.MoveCommand(new Vector3(input.GetAxis(GameInput.Horizontal), 0, input.GetAxis(GameInput.Vertical)), false);
        }
    }

    public static void Run()
    {
        Log.ToConsole = false;
        var early = Measure(lateReader: false);
        var late = Measure(lateReader: true);
        if (early == null || late == null) { Console.WriteLine("the match did not start"); return; }
        global::Vandra.Bench.Measure.Report("key press to first move, input in the early update (mean)", early.Value.mean, "frames", "1");
        global::Vandra.Bench.Measure.Report("key press to first move, input in the early update (max)", early.Value.max, "frames", "1");
        global::Vandra.Bench.Measure.Report("key press to first move, input read in the update (mean)", late.Value.mean, "frames", "report");
        global::Vandra.Bench.Measure.Report("key press to first move, input read in the update (max)", late.Value.max, "frames", "report");
    }

    private static (double mean, int max)? Measure(bool lateReader)
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        using var _ = world.Enter();
        GameInput.Install(world.Input);
        Presets.RegisterCharacterTemplates(world);
        GameSetup.RegisterNetworkTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        var managers = world.CreateObject("GameManager");
        managers.SetActive(false);
        managers.AddComponent<GameManager>();
        var pm = managers.AddComponent<PlayerManager>();
        managers.AddComponent<VandraManager>();
        managers.SetActive(true);
        try
        {
            if (!net.StartHost(0, 4, "training")) return null;
            var sw = Stopwatch.StartNew();
            while (NetworkGameplayManager.Of(world) is not { Identity.IsSpawned: true } || net.LocalConnection is not { IsReady: true })
            {
                if (sw.Elapsed.TotalSeconds > 60) return null;
                world.Tick(Frame);
            }
            var conn = net.LocalConnection!;
            var go = PlayerManager.InstantiatePlayer(net, conn, conn.Id, "bench", "Bench", "bench", 0, 0, 0)!;
            net.ReplacePlayer(conn, go);
            if (lateReader)
            {
                foreach (var input in world.FindObjectsOfType<PlayerInputController>()) input.Enabled = false;
                world.CreateObject("LateReader").AddComponent<LateReader>();
            }
            for (int i = 0; i < 120; i++) world.Tick(Frame);
            var me = pm.PlayingCharacter;
            if (me == null || !me.IsMine) return null;

            int total = 0, max = 0;
            for (int t = 0; t < Trials; t++)
            {
                // Stand still first; a varying wait puts the press at every phase of the fixed step.
                for (int i = 0; i < 40 + t % 7; i++) world.Tick(Frame);
                var from = me.Transform.Position;
                world.Input.InjectKey(Key.W, true);
                world.Input.InjectFrameBreak();
                int frames = 0;
                while (frames < 30)
                {
                    world.Tick(Frame);
                    frames++;
                    var d = me.Transform.Position - from;
                    if (d.X * d.X + d.Z * d.Z > 1e-8f) break;
                }
                world.Input.InjectKey(Key.W, false);
                world.Input.InjectFrameBreak();
                total += frames;
                max = Math.Max(max, frames);
            }
            return ((double)total / Trials, max);
        }
        finally
        {
            net.Stop();
            world.Dispose();
        }
    }
}
