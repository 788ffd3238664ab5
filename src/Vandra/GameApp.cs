using System.Diagnostics;
using Vandra.Engine;
using Vandra.Engine.Desktop;
using Vandra.Game;

namespace Vandra.App;

/// <summary>Wires the world to a window or to the headless clock and runs the frame loop.</summary>
public sealed class GameApp(Options options)
{
    private const float FramePeriod = 1f / 60f;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    /// <summary>Headless: the stopwatch time the next frame is due.</summary>
    private long _nextFrame;
    private DesktopHost? _window;
    private int _frames;
    private readonly bool _stats = Environment.GetEnvironmentVariable("VANDRA_FRAME_STATS") == "1";
    private readonly List<double> _frameTimes = new();
    private readonly List<long> _frameBytes = new();
    private World? _world;

    public int Run()
    {
        var prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath();
        Log.Verbose = options.Verbose;
        using var logFile = OpenLogFile(prefsPath);
        var prefs = new PreferenceStore(prefsPath);
        var world = new World(new WorldOptions
        {
            Prefs = prefs,
            Headless = options.Headless,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Seed = options.Seed,
        });
        _world = world;
        using var inWorld = world.Enter();
        Log.Notice($"Vandra {world.Platform.ApplicationVersion} ({(options.Headless ? "headless" : "window")}), profile {prefsPath}, seed {world.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        var config = new GameConfig
        {
            Headless = options.Headless,
            Host = options.Host,
            JoinAddress = options.JoinAddress,
            JoinPort = options.JoinPort,
            Port = options.Port,
            PlayerName = options.PlayerName,
            MatchMakerUrl = options.MatchMakerUrl,
            Autoplay = options.Autoplay,
            Mobile = options.Mobile,
            Single = options.Single,
            // The dedicated server takes the level and the fighters as its own settings.
            Level = options.Server ? null : options.Level,
            Bots = options.Server ? null : options.Bots,
            ZoneTimeScale = options.ZoneTimeScale ?? 1,
            Server = options.Server ? new DedicatedConfig
            {
                Online = options.Online,
                ServerName = options.ServerName ?? "Vandra BG dedicated server",
                Password = options.Password ?? "",
                Level = options.Level ?? 0,
                Bots = options.Bots ?? 1,
                MinimumPlayers = options.MinPlayers ?? 1,
                MaxPlayers = options.MaxPlayers ?? 100,
            } : null,
        };
        GameSetup.Install(world, config);

        if (!options.Headless)
        {
            if (!DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine("vandra: no display to open a window on (is DISPLAY set?); use --headless to run without a window");
                world.Dispose();
                return 1;
            }
            world.Platform.LaunchBrowser = true;
            _window = new DesktopHost(new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                // Software renderers pay double for multisampling; rounded UI corners are smoothed anyway.
                Msaa = false,
                // Frame statistics measure the work of a frame, not the wait for the display.
                VSync = !_stats,
                TargetFps = _stats ? 0 : 60,
                FollowGameFrameRate = !_stats,
                NativeDiagnostics = options.Verbose,
            });
            try { _window.Open(world); }
            catch (InvalidOperationException ex)
            {
                // The display went away or refused a GL context: say so and stop, never crash.
                Console.Error.WriteLine("vandra: the window could not be opened: " + ex.Message);
                world.Dispose();
                Log.File = null;
                return 1;
            }
        }

        int exitCode = 0;
        try
        {
            world.Scenes.LoadScene(GameSetup.BootScene);
            if (options.ScriptPath != null) exitCode = RunScript(world, options.ScriptPath);
            else RunLoop(world);
            // The game ended the run itself: a refused start, or a single-player match that is over.
            if (config.ExitStatus is { } status && exitCode == 0) exitCode = status;

            if (options.ScreenshotPath != null)
            {
                if (_window == null) Log.Warning("--screenshot needs a window; no screenshot taken");
                else if (!SaveScreenshot(options.ScreenshotPath)) exitCode = exitCode == 0 ? 1 : exitCode;
            }
        }
        finally
        {
            if (_stats && _frameTimes.Count > 10) PrintFrameStats();
            world.Dispose();
            _window?.Close();
            Log.File = null;
        }
        return exitCode;
    }

    /// <summary>
    /// The log of this run beside the profile (the previous run's kept as vandra.log.1); every line goes
    /// there whatever the terminal shows. Null when the folder cannot be written.
    /// </summary>
    private static StreamWriter? OpenLogFile(string prefsPath)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath))!;
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "vandra.log");
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var w = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false));
            Log.File = w;
            return w;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the log file could not be opened: " + ex.Message);
            return null;
        }
    }

    private void RunLoop(World world)
    {
        int frames = 0;
        while (!world.QuitRequested)
        {
            if (!Frame()) break;
            frames++;
            if (options.Frames.HasValue && frames >= options.Frames.Value) break;
        }
    }

    private int RunScript(World world, string path)
    {
        var steps = ScenarioScript.Parse(File.ReadAllText(path), out var errors, world.Services.Get<ScenarioSteps>());
        var name = Path.GetFileName(path);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine($"{name}: {e}");
            return 3;
        }
        var runner = new ScenarioRunner(world, () => Frame(), _window != null ? SaveScreenshot : null);
        var failure = runner.Run(steps, name);
        if (failure != null)
        {
            Console.Error.WriteLine($"scenario failed: {failure}");
            return 3;
        }
        Console.WriteLine($"scenario {name}: {steps.Count} steps passed");
        return 0;
    }

    /// <summary>Advances one frame; false when the window was closed.</summary>
    private bool Frame()
    {
        var world = _world!;
        _frames++;
        if (_window != null)
        {
            double now = _clock.Elapsed.TotalSeconds;
            float dt = _lastFrame == 0 ? FramePeriod : (float)Math.Clamp(now - _lastFrame, 0, 0.25);
            _lastFrame = now;
            long t0 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            bool open = _window.RunFrame(world, dt);
            if (_stats)
            {
                _frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                _frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
            }
            if (_frames == 1) Log.Info($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after process start");
            return open;
        }
        // Headless: frames at the game's target rate on the wall clock's schedule, each one frame period of
        // game time, so the same seed and inputs give the same world however busy the machine is. A late
        // frame is caught up by the next ones running at once; more than 0.25 s behind, the schedule restarts.
        // The wait is a sleep to the frame's start on a high-resolution timer, never a spin: an idle server costs nothing.
        double period = HeadlessPeriod(world.Platform.TargetFrameRate);
        if (options.Fast)
        {
            world.Tick((float)period);
            return !world.QuitRequested;
        }
        if (_nextFrame == 0) _nextFrame = Stopwatch.GetTimestamp();
        FrameTimer.SleepUntil(_nextFrame);
        long woke = Stopwatch.GetTimestamp(), step = FrameTimer.Ticks(period);
        _nextFrame = woke - _nextFrame > FrameTimer.Ticks(0.25) ? woke + step : _nextFrame + step;
        world.Tick((float)period);
        return !world.QuitRequested;
    }

    /// <summary>Seconds between headless frames at the game's target rate (1 to 1000 frames a second; otherwise 60).</summary>
    internal static double HeadlessPeriod(int targetFrameRate) =>
        targetFrameRate is >= 1 and <= 1000 ? 1.0 / targetFrameRate : FramePeriod;

    private void PrintFrameStats()
    {
        var t = _frameTimes.Skip(5).OrderBy(x => x).ToArray();
        double avg = t.Average(), p50 = t[t.Length / 2], p95 = t[(int)(t.Length * 0.95)];
        double bytes = _frameBytes.Skip(5).Average();
        Console.WriteLine(FormattableString.Invariant($"frame stats: {t.Length} frames, mean {avg:0.00} ms, median {p50:0.00} ms, p95 {p95:0.00} ms, {bytes:0} B allocated a frame, {_window?.Renderer?.StillFrames ?? 0} frames unchanged and not drawn again"));
    }

    private bool SaveScreenshot(string path)
    {
        if (_window == null) return false;
        var ok = _window.SaveScreenshot(path);
        if (ok) Log.Info($"screenshot saved to {path}");
        else Log.Error($"screenshot could not be saved to {path}");
        return ok;
    }
}
