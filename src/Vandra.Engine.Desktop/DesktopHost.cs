using System.Diagnostics;
using Raylib_cs;
using Vandra.Engine.Desktop.Audio;
using Vandra.Engine.Desktop.Input;
using Vandra.Engine.Desktop.Rendering;
using Vandra.Engine.Desktop.Text;

namespace Vandra.Engine.Desktop;

/// <summary>
/// The desktop window around a world: opens the window, wires the world's renderer, input
/// device and audio output to Raylib, and runs frames. Raylib must not be touched before
/// <see cref="Open"/> (it crashes without a window), so every GPU resource is made lazily.
/// </summary>
/// <remarks>
/// A frame is BeginDrawing, <see cref="World.Tick"/> (which draws the scene and the GUI), then
/// EndDrawing. Screenshots include the 2D layer: set <see cref="ScreenshotRequest"/> to save the
/// next frame as it is completed, or set <see cref="DesktopOptions.ScreenshotPath"/> to save the
/// last frame before the host closes.
/// </remarks>
public sealed class DesktopHost : IDisposable
{
    private readonly Stopwatch _clock = new();
    private World? _world;
    private RaylibRenderer? _renderer;
    private RaylibAudioOutput? _audio;
    private DesktopInput? _input;
    private Action<InputFrame>? _device;
    private readonly RaylibClipboard _clipboard = new();
    private IClipboard? _savedClipboard;
    private bool _audioDevice;
    private bool _inFrame, _guiDrawn, _redrawing, _exitShotTaken;
    private double _lastFrameTime = -1;

    public DesktopHost(DesktopOptions? options = null)
    {
        Options = options ?? new DesktopOptions();
        Options.Validate();
    }

    public DesktopOptions Options { get; }
    public bool IsOpen { get; private set; }
    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; private set; }
    /// <summary>Whether an audio device is playing sounds (false: sounds are silent no-ops).</summary>
    public bool AudioAvailable => _audio?.Enabled ?? false;
    public RaylibRenderer? Renderer => _renderer;
    /// <summary>Frames completed since <see cref="Open"/>.</summary>
    public int FrameCount { get; private set; }
    /// <summary>From process start to the end of the first frame shown.</summary>
    public TimeSpan? StartupTime { get; private set; }
    /// <summary>Seconds the last frame took, from the start of one RunFrame to the start of the next.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>A path to save the next completed frame to; cleared when it has been taken.</summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>Raised after each screenshot with its full path and whether it was written.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>
    /// False when no display can be opened (opening a window would crash Raylib). On Linux the
    /// X display named by DISPLAY is opened and closed again to make sure.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return DisplayProbe.CanOpenX11();
    }

    /// <summary>
    /// Opens the window and the audio device and wires them to the world. Throws
    /// <see cref="InvalidOperationException"/> when there is no display or the window cannot be made.
    /// </summary>
    public void Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (IsOpen || _renderer != null) throw new InvalidOperationException("The desktop host is already open or was closed.");
        using var display = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? DisplayProbe.Hold() : null;
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && display == null)
            throw new InvalidOperationException("No display could be opened (DISPLAY unset or unreachable); run headless or under Xvfb.");

        var o = Options;
        var timer = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(o.NativeDiagnostics ? TraceLogLevel.Info : TraceLogLevel.Warning);
        NativeLog.Install(o.NativeDiagnostics);
        NativeLog.Opening = true;
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        Multisampled = o.Msaa;
        Raylib.SetConfigFlags(flags | (o.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady() && o.Msaa)
        {
            Log.Warning("The window could not be opened with multisampling; trying without.");
            Multisampled = false;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(o.Width, o.Height, o.Title);
        }
        NativeLog.Opening = false;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 display?).");
        IsOpen = true;

        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Resizable) Raylib.SetWindowMinSize(320, 240);
        // The host paces frames itself (see RunFrame): Raylib's own cap ends each wait in a busy loop.
        Raylib.SetTargetFPS(0);
        _period = o.TargetFps > 0 ? FrameTimer.Ticks(1.0 / o.TargetFps) : 0;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        _refreshPeriod = FrameTimer.Ticks(1.0 / (refresh is >= 24 and <= 1000 ? refresh : 60));
        if (o.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _mode = WindowMode.Borderless;
        }

        long windowMs = timer.ElapsedMilliseconds;
        var fonts = FontSet.Locate(o.FontPath);
        _renderer = new RaylibRenderer(fonts, Multisampled);
        long fontMs = timer.ElapsedMilliseconds - windowMs;
        _renderer.GuiDrawn += OnGuiDrawn;
        _renderer.SkipStillFrames = o.SkipStillFrames;
        _renderer.MustDraw = () => ScreenshotRequest != null;

        if (o.Audio)
        {
            if (!o.NativeDiagnostics) SoundLibrary.Silence();
            Raylib.InitAudioDevice();
            _audioDevice = Raylib.IsAudioDeviceReady();
        }
        _audio = new RaylibAudioOutput(_audioDevice);
        Attach(world);
        Log.Notice(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(Multisampled ? " msaa" : "")}, font {fonts.Primary?.Path ?? "none"}, audio {(_audioDevice ? "on" : "off")} (window {windowMs} ms, fonts {fontMs} ms, total {timer.ElapsedMilliseconds} ms)"));
        _clock.Restart();
    }

    private void Attach(World world)
    {
        if (ReferenceEquals(_world, world)) return;
        Detach();
        _world = world;
        _input = new DesktopInput(world.Input);
        _device = _input.Read;
        world.Renderer = _renderer;
        world.Input.Device = _device;
        world.Audio.Output = _audio;
        world.UI.TextMeasure = _renderer!.TextMeasure;
        _savedClipboard = world.Platform.Clipboard;
        world.Platform.Clipboard = _clipboard;
        world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        world.Screen.ReportMode(_mode);
    }

    private WindowMode _mode = WindowMode.Windowed;

    /// <summary>Applies the game's window request: leaves the current mode, sizes the window, enters the new one.</summary>
    private void ApplyWindowRequest(ScreenInfo screen)
    {
        if (screen.TakeRequest() is not { } r) return;
        if (_mode == WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (_mode == WindowMode.Borderless && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (r.Mode != WindowMode.Borderless) Raylib.SetWindowSize(r.Width, r.Height);
        if (r.Mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (r.Mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        _mode = r.Mode;
        screen.ReportMode(r.Mode);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Window {r.Mode} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
    }

    private void Detach()
    {
        var w = _world;
        if (w == null) return;
        if (ReferenceEquals(w.Renderer, _renderer)) w.Renderer = null;
        if (w.Input.Device == _device) w.Input.Device = null;
        if (ReferenceEquals(w.Audio.Output, _audio)) w.Audio.Output = null;
        if (ReferenceEquals(w.UI.TextMeasure, _renderer?.TextMeasure)) w.UI.TextMeasure = EstimatedTextMeasure.Instance;
        if (ReferenceEquals(w.Platform.Clipboard, _clipboard)) w.Platform.Clipboard = _savedClipboard ?? new MemoryClipboard();
        _savedClipboard = null;
        _world = null;
    }

    /// <summary>Runs one frame timed by the host's clock (capped at a quarter second).</summary>
    private int _appliedFps = -1;

    /// <summary>The game's target frame rate, applied when it changes (0 or less: unlimited).</summary>
    private void ApplyFrameRate(int fps)
    {
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        _period = fps > 0 ? FrameTimer.Ticks(1.0 / Math.Min(fps, 1000)) : 0;
    }

    /// <summary>Stopwatch ticks between frame starts (0: unpaced) and when the next frame is due.</summary>
    private long _period, _nextFrame;
    /// <summary>Stopwatch ticks of one refresh of the window's display (60 Hz when it does not say).</summary>
    private long _refreshPeriod;

    /// <summary>
    /// After the frame is shown: sleeps on a high-resolution timer until the next frame is due, then polls
    /// input again so the next frame reads what happened during the wait, with what was polled before it
    /// carried over (motion, wheel, typed text, keys and buttons that went down). A frame more than a
    /// quarter second late restarts the schedule.
    /// </summary>
    private void WaitForNextFrame()
    {
        long period = _period;
        // Uncapped, the display's refresh paces the frames it is shown; one that was not shown waits as long.
        if (period <= 0 && Options.VSync && _renderer?.FrameDrawn == false) period = _refreshPeriod;
        if (period <= 0) return;
        long now = Stopwatch.GetTimestamp();
        if (_nextFrame == 0 || now - _nextFrame > FrameTimer.Ticks(0.25)) _nextFrame = now;
        _nextFrame += period;
        if (_nextFrame <= now) return;
        _input!.Carry();
        FrameTimer.SleepUntil(_nextFrame);
        Raylib.PollInputEvents();
    }

    public bool RunFrame(World world)
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _lastFrameTime < 0 ? 1f / Math.Max(30, Options.TargetFps > 0 ? Options.TargetFps : 60) : (float)(now - _lastFrameTime);
        if (_lastFrameTime >= 0) LastFrameSeconds = dt;
        _lastFrameTime = now;
        return RunFrame(world, Math.Clamp(dt, 0, 0.25f));
    }

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: input, the world's tick with drawing, then
    /// presentation. Returns false when the window was asked to close or the game quit.
    /// </summary>
    public bool RunFrame(World world, float dt)
    {
        if (!IsOpen) throw new InvalidOperationException("The desktop host is not open.");
        Attach(world);
        if (Options.FollowGameFrameRate) ApplyFrameRate(world.Platform.TargetFrameRate);
        _input!.ApplyCursor();
        ApplyWindowRequest(world.Screen);
        world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool quitting = false;
        Raylib.BeginDrawing();
        _inFrame = true;
        _guiDrawn = false;
        try
        {
            world.Tick(dt);
        }
        finally
        {
            if (!_guiDrawn && ScreenshotRequest != null) { EnsureDrawn(world); TakeRequestedShot(); }
            quitting = world.QuitRequested || Raylib.WindowShouldClose();
            if (quitting && Options.ScreenshotPath != null && !_exitShotTaken)
            {
                _exitShotTaken = true;
                EnsureDrawn(world);
                Capture(Options.ScreenshotPath);
            }
            _inFrame = false;
            // A frame left undrawn keeps the last picture on screen: nothing to present, only input to read.
            if (_renderer!.FrameDrawn) Raylib.EndDrawing();
            else Raylib.PollInputEvents();
        }
        _audio!.Update();
        if (!quitting) WaitForNextFrame();
        FrameCount++;
        if (FrameCount == 1)
        {
            try { StartupTime = DateTime.Now - Process.GetCurrentProcess().StartTime; }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        }
        return !quitting;
    }

    /// <summary>
    /// A reference for measurements: a window of that size cleared each frame and nothing else, at Raylib's
    /// own cap of <paramref name="fps"/>, for <paramref name="seconds"/>. False when no window could be opened.
    /// </summary>
    public static bool RunBlankWindow(int width, int height, int fps, double seconds)
    {
        if (!HasDisplay()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "blank");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTargetFPS(fps);
        var sw = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && sw.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or <paramref name="keepGoing"/> says stop.</summary>
    public void Run(World world, Func<bool>? keepGoing = null)
    {
        while ((keepGoing == null || keepGoing()) && RunFrame(world)) { }
    }

    /// <summary>
    /// Saves the frame as PNG (with the UI). During a frame it is taken once the GUI is drawn
    /// (returns true: queued); between frames the last frame is drawn again and saved.
    /// Returns whether the file was written (or queued).
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!IsOpen || string.IsNullOrWhiteSpace(path)) return false;
        if (_inFrame)
        {
            if (_guiDrawn) return Capture(path);
            ScreenshotRequest = path;
            return true;
        }
        var world = _world;
        if (world == null || _renderer == null) return false;
        Raylib.BeginDrawing();
        bool ok;
        _redrawing = true;
        try
        {
            _renderer.Redraw(world);
            ok = Capture(path);
        }
        finally
        {
            _redrawing = false;
            Raylib.EndDrawing();
        }
        return ok;
    }

    /// <summary>Draws this frame's picture if the renderer left it undrawn, so that the back buffer holds it.</summary>
    private void EnsureDrawn(World world)
    {
        if (_renderer == null || _renderer.FrameDrawn) return;
        _redrawing = true;
        try { _renderer.Redraw(world); }
        finally { _redrawing = false; }
    }

    private void OnGuiDrawn()
    {
        if (_redrawing || !_inFrame) return;
        _guiDrawn = true;
        TakeRequestedShot();
    }

    private void TakeRequestedShot()
    {
        var path = ScreenshotRequest;
        if (path == null) return;
        ScreenshotRequest = null;
        Capture(path);
    }

    private bool Capture(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot path '{path}' is not usable: {ex.Message}");
            ScreenshotTaken?.Invoke(path, false);
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved: {full}");
        else Log.Warning($"Screenshot could not be written: {full}");
        ScreenshotTaken?.Invoke(full, ok);
        return ok;
    }

    /// <summary>Saves the exit screenshot if one is due, releases GPU and audio resources and closes the window.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        if (Options.ScreenshotPath != null && !_exitShotTaken && FrameCount > 0)
        {
            _exitShotTaken = true;
            SaveScreenshot(Options.ScreenshotPath);
        }
        Detach();
        _renderer?.Dispose();
        _audio?.Dispose();
        if (_audioDevice) Raylib.CloseAudioDevice();
        _audioDevice = false;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();
}
