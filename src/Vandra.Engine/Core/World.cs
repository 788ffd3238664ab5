namespace Vandra.Engine;

/// <summary>Systems stepped by the world besides components (physics, networking).</summary>
public interface IWorldSystem
{
    /// <summary>Before the fixed steps and updates of a frame (poll sockets, read input).</summary>
    void EarlyUpdate() { }
    /// <summary>Once per fixed step, after the components' FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the late updates (send state).</summary>
    void LateTick() { }
    /// <summary>When the world is disposed.</summary>
    void Shutdown() { }
}

/// <summary>Draws a frame. The desktop backend implements it; headless runs have none.</summary>
public interface IFrameRenderer
{
    void DrawScene(World world);
    void DrawGui(World world);
}

/// <summary>
/// One running game: its objects, clocks, services and frame loop. Worlds share no state,
/// so several can run in one process (tests run host and clients side by side).
/// Frame order: input, early updates, fixed steps, updates, routines, late updates, drawing, GUI pass,
/// end-of-frame routines, destruction, preference flush.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();
    private readonly List<IWorldSystem> _systems = new();
    private float _fixedAccumulator;

    /// <summary>
    /// The world whose code is running on this flow of control: set while a world ticks, runs a
    /// component hook or is disposed, and inside <see cref="Enter"/>. Null outside every world.
    /// </summary>
    public static World? Current => CurrentWorld.Value;

    /// <summary>Makes this world current until the returned scope is disposed (then the previous one is again).</summary>
    public Scope Enter()
    {
        var previous = CurrentWorld.Value;
        if (!ReferenceEquals(previous, this)) CurrentWorld.Value = this;
        return new Scope(previous, this);
    }

    /// <summary>Restores the world that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope(World? previous, World entered) : IDisposable
    {
        public void Dispose()
        {
            if (!ReferenceEquals(previous, entered)) CurrentWorld.Value = previous;
        }
    }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Time();
        Objects = new ObjectIndex();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Messages = new MessageDispatcher();
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Prefs = options.Prefs ?? new PreferenceStore(null);
        Input = new InputSystem();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        UI = new UISystem(this);
        Gui = new ImmediateGui(this);
        Render = new RenderSettings();
        Audio = new AudioSystem(options.AudioOutput);
        Host = options.Host ?? new HostBridge(this);
        Platform = options.Platform ?? new SystemServices(Prefs);
        Headless = options.Headless;
        // Unseeded worlds take a fresh seed from the system's secure source: worlds started in the same
        // millisecond (a host and clients launched together) must not replay each other.
        Seed = options.Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        Random = new SeededRandom(Seed);
    }

    public Time Time { get; }
    public ObjectIndex Objects { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public MessageDispatcher Messages { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PreferenceStore Prefs { get; }
    public InputSystem Input { get; }
    public ScreenInfo Screen { get; }
    public UISystem UI { get; }
    public ImmediateGui Gui { get; }
    public RenderSettings Render { get; }
    public AudioSystem Audio { get; }
    public HostBridge Host { get; }
    public SystemServices Platform { get; }
    public bool Headless { get; }
    /// <summary>The world's services by type (the game's managers register here).</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>The one source of the world's random choices; seeded from the options, so a seed replays a world.</summary>
    public SeededRandom Random { get; }
    /// <summary>The seed of <see cref="Random"/>: the one given in the options, or the fresh one taken without.</summary>
    public int Seed { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Set when the game asked to quit (window close, exit button).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public void AddSystem(IWorldSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }
    public void RemoveSystem(IWorldSystem s) => _systems.Remove(s);
    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectOfType<T>(includeInactive);
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Objects.FindObjectsOfType<T>(includeInactive);
    public GameObject? Find(string name) => Objects.Find(name);

    public void Destroy(EngineObject? o, float delay = 0) => Lifecycle.Destroy(o, delay);

    /// <summary>Runs one frame that advanced <paramref name="unscaledDt"/> real seconds.</summary>
    public void Tick(float unscaledDt)
    {
        using var scope = Enter();
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = unscaledDt;
        t.unscaledTime += unscaledDt;
        float scaled = Math.Min(unscaledDt * t.timeScale, t.maximumDeltaTime);

        Scenes.ProcessPending();
        Input.BeginFrame(this);
        StepSystems(SystemStep.Early, 0);
        UI.ProcessInput();
        t.deltaTime = scaled;
        t.time = t.fixedTime + _fixedAccumulator + scaled; // the time this frame will end at
        Lifecycle.RunEarlyUpdate();

        // Fixed steps.
        _fixedAccumulator += scaled;
        float fdt = t.fixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fdt && steps < 16)
        {
            _fixedAccumulator -= fdt;
            steps++;
            t.inFixedStep = true;
            t.deltaTime = fdt;
            t.fixedTime += fdt;
            t.time = t.fixedTime;
            Lifecycle.RunStarts();
            Lifecycle.RunFixedUpdate();
            Routines.RunFixed();
            StepSystems(SystemStep.Fixed, fdt);
            t.inFixedStep = false;
        }
        if (steps == 16) _fixedAccumulator = 0;

        t.deltaTime = scaled;
        t.time = t.fixedTime + _fixedAccumulator;
        Scheduler.Run();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.RunFrame();
        Lifecycle.RunLateUpdate();
        StepSystems(SystemStep.Late, 0);
        UI.LateLayout();

        Renderer?.DrawScene(this);
        Gui.BeginPass();
        Lifecycle.RunGui();
        Gui.EndPass();
        Renderer?.DrawGui(this);

        Routines.RunEndOfFrame();
        Lifecycle.ProcessDestroyQueue();
        Input.EndFrame();
        Prefs.Flush();
    }

    private enum SystemStep { Early, Fixed, Late }

    // By index: a system may add or remove systems while it is stepped.
    private void StepSystems(SystemStep step, float dt)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (step)
                {
                    case SystemStep.Early: s.EarlyUpdate(); break;
                    case SystemStep.Fixed: s.FixedStep(dt); break;
                    default: s.LateTick(); break;
                }
            }
            catch (Exception ex)
            {
                var hook = step switch { SystemStep.Early => "EarlyUpdate", SystemStep.Fixed => "FixedStep", _ => "LateTick" };
                Log.Exception(ex, $"{s.GetType().Name}.{hook}");
            }
        }
    }

    private static void Guard(Action a, IWorldSystem s, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name}.{what}"); }
    }

    public void Dispose()
    {
        using var scope = Enter();
        foreach (var s in _systems.ToArray()) Guard(s.Shutdown, s, "Shutdown");
        _systems.Clear();
        Prefs.Flush();
    }
}

public sealed class WorldOptions
{
    public PreferenceStore? Prefs { get; init; }
    public bool Headless { get; init; } = true;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudioOutput? AudioOutput { get; init; }
    public HostBridge? Host { get; init; }
    public SystemServices? Platform { get; init; }
    /// <summary>Seed of <see cref="World.Random"/>; none takes a fresh one (see <see cref="World.Seed"/>).</summary>
    public int? Seed { get; init; }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public const int MinWindowSize = 320, MaxWindowSize = 16384;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public void Resize(int w, int h) { Width = Math.Max(1, w); Height = Math.Max(1, h); }

    /// <summary>How the window is shown now, as the backend last reported it.</summary>
    public WindowMode Mode { get; private set; } = WindowMode.Windowed;

    /// <summary>A window change the game asked for and the backend has not taken yet (the latest wins).</summary>
    public WindowRequest? PendingRequest { get; private set; }

    /// <summary>
    /// Asks the backend to show the window in <paramref name="mode"/>, sized <paramref name="width"/> ×
    /// <paramref name="height"/> when windowed or full screen (borderless covers the monitor). Headless,
    /// the request stays pending and nothing happens.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The mode is unknown or a size is outside 320..16384.</exception>
    public void RequestWindow(WindowMode mode, int width, int height)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode));
        if (width is < MinWindowSize or > MaxWindowSize) throw new ArgumentOutOfRangeException(nameof(width));
        if (height is < MinWindowSize or > MaxWindowSize) throw new ArgumentOutOfRangeException(nameof(height));
        PendingRequest = new WindowRequest(mode, width, height);
    }

    /// <summary>The backend takes the pending request to apply it.</summary>
    public WindowRequest? TakeRequest()
    {
        var r = PendingRequest;
        PendingRequest = null;
        return r;
    }

    /// <summary>The backend reports the mode it shows the window in.</summary>
    public void ReportMode(WindowMode mode) => Mode = mode;
}

/// <summary>How the desktop window is shown.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>A window change asked for by the game.</summary>
public readonly record struct WindowRequest(WindowMode Mode, int Width, int Height);
