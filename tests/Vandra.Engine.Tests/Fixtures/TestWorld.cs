namespace Vandra.Engine.Tests;

/// <summary>
/// A headless world with an in-memory preference store, driven frame by frame, plus helpers for
/// scripted pointer and key input. <see cref="Calls"/> is the shared list the recorders write to.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>One frame: exactly one fixed step at the default fixed rate.</summary>
    public const float Frame = 1f / 50f;

    public TestWorld(int width = 1280, int height = 720, PreferenceStore? prefs = null)
    {
        Log.ToConsole = false;
        World = new World(new WorldOptions { Prefs = prefs ?? new PreferenceStore(null), ScreenWidth = width, ScreenHeight = height });
    }

    public World World { get; }
    public InputSystem Input => World.Input;
    public List<string> Calls { get; } = new();

    public GameObject Object(string name, GameObject? parent = null) => World.CreateObject(name, parent?.Transform);

    /// <summary>Adds a recorder labelled <paramref name="label"/> (it records from its Awake on).</summary>
    public Recorder Record(GameObject go, string label, string? throwIn = null, Action<Recorder, string>? on = null) =>
        (Recorder)go.AddComponent(new Recorder(Calls, label) { ThrowIn = throwIn, On = on });

    public void Tick(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Tick(dt);
    }

    /// <summary>Ticks until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; returns the frames run.</summary>
    public int TickUntil(Func<bool> condition, int maxFrames = 1000, float dt = Frame)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            World.Tick(dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    // Pointer -------------------------------------------------------------------

    public void Press(Vector2 p)
    {
        Input.InjectMouseMove(p);
        Input.InjectMouseButton(MouseButton.Left, true);
        Tick();
    }

    public void Release(Vector2 p)
    {
        Input.InjectMouseMove(p);
        Input.InjectMouseButton(MouseButton.Left, false);
        Tick();
    }

    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>Moves with the button held, one frame per step, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            Input.InjectMouseMove(Vector2.Lerp(from, to, i / (float)steps));
            Tick();
        }
        Release(to);
    }

    /// <summary>The screen centre of a widget after a fresh layout.</summary>
    public Vector2 CenterOf(Component widget)
    {
        World.UI.Layout();
        return widget.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    public void ClickOn(Component widget) => Click(CenterOf(widget));

    /// <summary>Clicks the widget found by name or shown text; fails when there is none.</summary>
    public void ClickLabel(string label)
    {
        var found = World.UI.FindClickable(label) ?? throw new Xunit.Sdk.XunitException($"no clickable '{label}'");
        Click(found.point);
    }

    public void Scroll(Vector2 p, float delta)
    {
        Input.InjectMouseMove(p);
        Input.InjectScroll(delta);
        Tick();
    }

    // Keys ---------------------------------------------------------------------

    public void TapKey(Key k)
    {
        Input.InjectKey(k, true);
        Tick();
        Input.InjectKey(k, false);
        Tick();
    }

    public void Type(string text)
    {
        Input.InjectText(text);
        Tick();
    }

    // UI -------------------------------------------------------------------------

    /// <summary>A canvas at the default 1280x720 reference size.</summary>
    public Canvas Canvas(string name = "Canvas", int sortOrder = 0) => UIFactory.CreateCanvas(World, name, sortOrder);

    public static RectTransform Place(Component c, float x, float y, float w, float h)
    {
        // Top-left anchored rectangle in canvas units.
        return c.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes "Label.Hook" into a shared list for every hook; can throw in one named hook.</summary>
public class Recorder : Component
{
    private readonly List<string> _calls;

    public Recorder(List<string> calls, string label) { _calls = calls; Label = label; }

    public string Label { get; }
    public string? ThrowIn { get; set; }
    /// <summary>Called after a hook is recorded (before a planned throw).</summary>
    public Action<Recorder, string>? On { get; set; }

    private void Rec(string hook)
    {
        _calls.Add(Label + "." + hook);
        On?.Invoke(this, hook);
        if (ThrowIn == hook) throw new InvalidOperationException($"{Label} fails in {hook}");
    }

    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() => Rec("Start");
    protected internal override void FixedUpdate() => Rec("FixedUpdate");
    protected internal override void Update() => Rec("Update");
    protected internal override void LateUpdate() => Rec("LateUpdate");
    protected internal override void OnGUI() => Rec("OnGUI");
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");
}

/// <summary>A component without hooks, to own routines and scheduled calls.</summary>
public sealed class Owner : Component { }

/// <summary>Collects the log lines whose message contains a marker unique to one test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly List<LogLine> _lines = new();

    public LogCapture(string marker)
    {
        Log.ToConsole = false;
        _marker = marker;
        Log.Received += OnLine;
    }

    public static string NewMarker(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..10];

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IReadOnlyList<LogLine> Of(LogKind kind) => Lines.Where(l => l.Kind == kind).ToArray();

    private void OnLine(string message, string stack, LogKind kind)
    {
        if (!message.Contains(_marker, StringComparison.Ordinal)) return;
        lock (_lines) _lines.Add(new LogLine(message, stack, kind));
    }

    public void Dispose() => Log.Received -= OnLine;
}

public readonly record struct LogLine(string Message, string StackTrace, LogKind Kind);

/// <summary>A temporary folder removed with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vandra-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
