using System.Diagnostics;
using Raylib_cs;
using Vandra.Engine.Desktop.Text;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// The frame renderer of the desktop backend: the 3D scene, then the UI and immediate GUI.
/// Created after the window exists; every GPU resource it makes is released by <see cref="Dispose"/>.
/// A failure while drawing is logged once per message and the frame goes on.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly SceneRenderer _scene;
    private readonly GuiRenderer _gui;
    private readonly TextRenderer _text;
    private readonly HashSet<string> _reported = new();
    private int _frames;

    internal RaylibRenderer(FontSet fonts, bool multisampled)
    {
        _scene = new SceneRenderer(_gpu);
        _text = new TextRenderer(fonts);
        var shapes = new ShapeDrawer { Multisampled = multisampled };
        _gui = new GuiRenderer(shapes, _text, _gpu);
        TextMeasure = new FontTextMeasure(fonts);
    }

    /// <summary>Character widths of the fonts the UI is drawn with.</summary>
    internal ITextMeasure TextMeasure { get; }

    /// <summary>Called at the end of each GUI pass, when the frame is complete but not yet shown.</summary>
    public event Action? GuiDrawn;

    /// <summary>The font file Chinese and Latin text is drawn with, or null when none was found.</summary>
    public string? FontPath => _text.Fonts.Primary?.Path;
    public bool HasCjkFont => _text.Fonts.HasCjk;
    /// <summary>Mesh renderers drawn in the last frame, after view culling.</summary>
    public int DrawnRenderers => _scene.DrawnRenderers;
    /// <summary>Tiles of large split meshes drawn in the last frame.</summary>
    public int DrawnChunks => _scene.DrawnChunks;
    /// <summary>Draw calls of the 3D view in the last frame.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>
    /// When set, a frame whose picture would equal the one on screen is not drawn (see <see cref="FrameDrawn"/>);
    /// the picture is drawn again anyway every <see cref="StillRefreshSeconds"/>, in case the window lost it.
    /// </summary>
    public bool SkipStillFrames { get; set; }
    public const double StillRefreshSeconds = 0.5;
    /// <summary>Asked at each frame's start: whether it must be drawn whatever its picture (a screenshot is due).</summary>
    public Func<bool>? MustDraw { get; set; }
    /// <summary>Whether the last frame was drawn; when not, the window keeps showing the one before.</summary>
    public bool FrameDrawn { get; private set; }
    /// <summary>Frames not drawn because their picture was already on screen.</summary>
    public long StillFrames { get; private set; }

    private readonly FrameSignature _signature = new();
    private ulong _shownScene, _shownGui, _frameScene;
    private long _shownAt;
    private bool _hasShown, _sceneDrawn;

    public void DrawScene(World world)
    {
        FrameDrawn = false;
        _sceneDrawn = false;
        bool forced = !SkipStillFrames || !_hasShown || MustDraw?.Invoke() == true
                  || Stopwatch.GetElapsedTime(_shownAt).TotalSeconds >= StillRefreshSeconds;
        if (SkipStillFrames)
        {
            _frameScene = _signature.Compute(world);
            if (!forced && _frameScene == _shownScene) return;
        }
        DrawSceneNow(world);
    }

    private void DrawSceneNow(World world)
    {
        _sceneDrawn = true;
        try
        {
            _scene.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        catch (Exception ex)
        {
            Report(ex, "DrawScene");
        }
        if (++_frames % 600 == 0) _gpu.Sweep();
    }

    public void DrawGui(World world)
    {
        ulong gui = SkipStillFrames ? _signature.ComputeGui(world) : 0;
        if (!_sceneDrawn)
        {
            if (gui == _shownGui && MustDraw?.Invoke() != true) { StillFrames++; return; }
            DrawSceneNow(world);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            _gui.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        catch (Exception ex)
        {
            Report(ex, "DrawGui");
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        FrameDrawn = true;
        if (SkipStillFrames)
        {
            _shownScene = _frameScene;
            _shownGui = gui;
            _shownAt = Stopwatch.GetTimestamp();
            _hasShown = true;
        }
        GuiDrawn?.Invoke();
    }

    /// <summary>Draws the world's picture now, whatever is on screen (for a screenshot taken between or after the frame's passes).</summary>
    public void Redraw(World world)
    {
        bool skip = SkipStillFrames;
        SkipStillFrames = false;
        try
        {
            Raylib.ClearBackground(Color.Black);
            DrawScene(world);
            DrawGui(world);
        }
        finally { SkipStillFrames = skip; }
        _hasShown = false;
    }

    private void Report(Exception ex, string where)
    {
        if (_reported.Count < 32 && _reported.Add(where + ex.Message)) Log.Exception(ex, where);
    }

    public void Dispose()
    {
        _text.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
    }
}
