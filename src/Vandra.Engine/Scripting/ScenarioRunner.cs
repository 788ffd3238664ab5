using System.Globalization;
using System.Text;

namespace Vandra.Engine;

/// <summary>
/// Runs a scenario against a world as a player would: clicks go through the pointer and the UI's
/// hit testing, typing through text input. The caller supplies how one frame is advanced
/// (paced, windowed or not) and, with a window, how a screenshot is taken.
/// </summary>
public sealed class ScenarioRunner
{
    private readonly World _world;
    private readonly Action _frame;
    private readonly Func<string, bool>? _screenshot;

    /// <summary>How long click waits for its widget, expect for its text and expect-not for the text to go, in frames.</summary>
    public int WaitFrames { get; set; } = 120;

    public ScenarioRunner(World world, Action advanceFrame, Func<string, bool>? screenshot = null)
    {
        _world = world;
        _frame = advanceFrame;
        _screenshot = screenshot;
    }

    /// <summary>Runs every step; returns null on success or the failure message.</summary>
    public string? Run(IReadOnlyList<ScenarioStep> steps, string scriptName = "script")
    {
        foreach (var step in steps)
        {
            if (_world.QuitRequested) return $"{scriptName}:{step.Line}: {step.Source}: the game quit before this step";
            string? error;
            try { error = Execute(step); }
            catch (Exception ex) { error = $"{ex.GetType().Name}: {ex.Message}"; }
            if (error != null) return $"{scriptName}:{step.Line}: {step.Source}: {error}";
        }
        return null;
    }

    private string? Execute(ScenarioStep s)
    {
        switch (s.Op)
        {
            case ScenarioOp.Frames:
                for (int i = 0; i < s.Count && !_world.QuitRequested; i++) _frame();
                return null;
            case ScenarioOp.Click:
                return Click(s.Argument);
            case ScenarioOp.Type:
                if (_world.UI.Focused == null) return "no input field has the focus";
                _world.Input.InjectText(s.Argument);
                _frame();
                return null;
            case ScenarioOp.Key:
                KeyNames.TryParseChord(s.Argument, out var key, out var mods);
                Press(key, mods);
                return null;
            case ScenarioOp.Expect:
                for (int i = 0; ; i++)
                {
                    if (IsShown(s.Widget, s.Argument)) return null;
                    if (i >= WaitFrames)
                        return s.Widget.Length == 0
                            ? $"no visible text shows exactly '{s.Argument}' (visible: {Summary("")})"
                            : $"no visible text of '{s.Widget}' shows exactly '{s.Argument}' (it shows: {Summary(s.Widget)})";
                    _frame();
                }
            case ScenarioOp.ExpectNot:
                for (int i = 0; ; i++)
                {
                    if (!IsShown(s.Widget, s.Argument)) return null;
                    if (i >= WaitFrames)
                        return s.Widget.Length == 0
                            ? $"a visible text still shows '{s.Argument}'"
                            : $"a visible text of '{s.Widget}' still shows '{s.Argument}'";
                    _frame();
                }
            case ScenarioOp.Clear:
                return Clear();
            case ScenarioOp.Screenshot:
                if (_screenshot == null) { Log.Info($"screenshot {s.Argument} skipped: no window"); return null; }
                return _screenshot(s.Argument) ? null : "the screenshot could not be saved";
            case ScenarioOp.Dump:
                File.WriteAllText(s.Argument, DumpUi(_world), Encoding.UTF8);
                return null;
            case ScenarioOp.Call:
                var parts = s.Extra.Split(' ', 2);
                if (!_world.Host.Deliver(s.Argument, parts[0], parts.Length > 1 ? parts[1] : null))
                    return $"no object '{s.Argument}' with a method '{parts[0]}'";
                _frame();
                return null;
            case ScenarioOp.Hold:
                return Hold(s.Argument, s.Seconds);
            case ScenarioOp.Mouse:
                _world.Input.InjectMouseDelta(s.Point);
                _frame();
                return null;
            case ScenarioOp.MouseButton:
                _world.Input.InjectMouseButton(s.Button, s.Down);
                _frame();
                return null;
            case ScenarioOp.ClickAt:
            {
                var input = _world.Input;
                input.InjectMouseMove(s.Point);
                input.InjectMouseButton(MouseButton.Left, true);
                _frame();
                input.InjectMouseButton(MouseButton.Left, false);
                _frame();
                return null;
            }
            case ScenarioOp.Game:
                return _world.Services.Get<ScenarioSteps>() is { } game && game.TryGet(s.Extra, out var step)
                    ? step.Run(s.Argument, _frame)
                    : $"no game step '{s.Extra}'";
        }
        return "unknown step";
    }

    /// <summary>The most frames a hold may take per second held (a game whose clock stands still ends it).</summary>
    public const int MaxHoldFramesPerSecond = 1000;

    /// <summary>
    /// Holds a key (with its modifiers) down for <paramref name="seconds"/> of the world's own clock (unscaled,
    /// so a paused game still lets go), at least one frame, then one frame up.
    /// </summary>
    private string? Hold(string chord, float seconds)
    {
        KeyNames.TryParseChord(chord, out var key, out var mods);
        var time = _world.Time;
        float until = time.unscaledTime + seconds;
        int cap = (int)MathF.Ceiling(seconds * MaxHoldFramesPerSecond) + 1;
        HoldModifiers(mods, true);
        _world.Input.InjectKey(key, true);
        int frames = 0;
        do { _frame(); frames++; }
        while (time.unscaledTime < until && frames < cap && !_world.QuitRequested);
        _world.Input.InjectKey(key, false);
        HoldModifiers(mods, false);
        _frame();
        return time.unscaledTime + 1e-4f >= until || _world.QuitRequested ? null : $"the game's clock did not advance {seconds.ToString(CultureInfo.InvariantCulture)} s in {frames} frames";
    }

    /// <summary>Presses and releases a key with the modifiers held: one frame down, one frame up.</summary>
    private void Press(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        HoldModifiers(mods, true);
        _world.Input.InjectKey(key, true);
        _frame();
        _world.Input.InjectKey(key, false);
        HoldModifiers(mods, false);
        _frame();
    }

    private void HoldModifiers(KeyModifiers mods, bool down)
    {
        var input = _world.Input;
        if ((mods & KeyModifiers.Control) != 0) input.InjectKey(Key.LeftControl, down);
        if ((mods & KeyModifiers.Shift) != 0) input.InjectKey(Key.LeftShift, down);
        if ((mods & KeyModifiers.Alt) != 0) input.InjectKey(Key.LeftAlt, down);
    }

    private string? Click(string label)
    {
        for (int i = 0; ; i++)
        {
            var found = _world.UI.FindClickable(label);
            if (found != null)
            {
                var p = found.Value.point;
                var input = _world.Input;
                input.InjectMouseMove(p);
                input.InjectMouseButton(MouseButton.Left, true);
                _frame();
                input.InjectMouseButton(MouseButton.Left, false);
                _frame();
                return null;
            }
            if (i >= WaitFrames) return $"no visible, interactable widget named or showing '{label}'";
            _frame();
        }
    }

    /// <summary>Empties the focused field the way a player does: select all, then Backspace.</summary>
    private string? Clear()
    {
        if (_world.UI.Focused is not InputField field) return "no input field has the focus";
        if (field.text.Length == 0) return null;
        Press(Key.A, KeyModifiers.Control);
        Press(Key.Backspace);
        return field.text.Length == 0 ? null : $"the field still holds '{field.text}'";
    }

    /// <summary>A visible text equal to <paramref name="text"/>, on the widget named <paramref name="widget"/> (or inside it) when one is named.</summary>
    private bool IsShown(string widget, string text)
    {
        foreach (var t in _world.UI.VisibleTextWidgets())
            if (t.ShownText == text && (widget.Length == 0 || IsWithin(t.GameObject, widget))) return true;
        if (widget.Length > 0) return false;
        foreach (var t in _world.Gui.Texts()) if (t == text) return true;
        return false;
    }

    private static bool IsWithin(GameObject go, string name)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.Name == name) return true;
        return false;
    }

    private string Summary(string widget)
    {
        var all = _world.UI.VisibleTextWidgets()
            .Where(t => t.ShownText.Length > 0 && (widget.Length == 0 || IsWithin(t.GameObject, widget)))
            .Select(t => t.ShownText).Distinct().Take(30).ToList();
        return all.Count == 0 ? "none" : string.Join(" | ", all);
    }

    /// <summary>The visible UI tree: object path, name, shown text, screen rectangle, "leaving" for a widget on its way out; one widget a line.</summary>
    public static string DumpUi(World world)
    {
        world.UI.Layout();
        var sb = new StringBuilder();
        GameObject? last = null;
        foreach (var d in world.UI.DrawList)
        {
            var go = d.Graphic.GameObject;
            if (go == last) continue;
            last = go;
            var text = go.GetComponent<Text>()?.ShownText ?? "";
            var r = go.GetComponent<RectTransform>()?.ScreenRect ?? d.Screen;
            sb.Append(go.Path).Append('\t').Append(go.Name).Append('\t')
              .Append(text.Replace('\n', ' ').Replace('\t', ' ')).Append('\t')
              .Append(string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}"));
            if (d.Leaving) sb.Append("\tleaving");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
