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

    /// <summary>How long click waits for its widget and expect for its text, in frames.</summary>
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
                HoldModifiers(mods, true);
                _world.Input.InjectKey(key, true);
                _frame();
                _world.Input.InjectKey(key, false);
                HoldModifiers(mods, false);
                _frame();
                return null;
            case ScenarioOp.Expect:
                for (int i = 0; ; i++)
                {
                    if (IsShown(s.Argument)) return null;
                    if (i >= WaitFrames) return $"no visible text shows exactly '{s.Argument}' (visible: {Summary()})";
                    _frame();
                }
            case ScenarioOp.ExpectNot:
                return IsShown(s.Argument) ? $"a visible text shows '{s.Argument}'" : null;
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
            case ScenarioOp.Game:
                return _world.Services.Get<ScenarioSteps>() is { } game && game.TryGet(s.Extra, out var step)
                    ? step.Run(s.Argument, _frame)
                    : $"no game step '{s.Extra}'";
        }
        return "unknown step";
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

    private bool IsShown(string text)
    {
        foreach (var t in _world.UI.VisibleTexts()) if (t == text) return true;
        foreach (var t in _world.Gui.Texts()) if (t == text) return true;
        return false;
    }

    private string Summary()
    {
        var all = _world.UI.VisibleTexts().Where(t => t.Length > 0).Distinct().Take(30).ToList();
        return all.Count == 0 ? "none" : string.Join(" | ", all);
    }

    /// <summary>The visible UI tree: object path, name, shown text, screen rectangle; one widget a line.</summary>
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
              .Append(string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}"))
              .Append('\n');
        }
        return sb.ToString();
    }
}
