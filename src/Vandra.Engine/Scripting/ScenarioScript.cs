using System.Globalization;
using System.Numerics;

namespace Vandra.Engine;

public enum ScenarioOp { Frames, Click, Type, Key, Expect, ExpectNot, Screenshot, Dump, Call, Game, Clear, Hold, Mouse, MouseButton, ClickAt }

public sealed record ScenarioStep(int Line, ScenarioOp Op, string Argument, string Source)
{
    public int Count { get; init; }
    public string Extra { get; init; } = "";
    /// <summary>For expect and expect-not: the widget whose texts are read; empty for every widget.</summary>
    public string Widget { get; init; } = "";
    /// <summary>For hold: the seconds the key stays down.</summary>
    public float Seconds { get; init; }
    /// <summary>For mouse: the movement in pixels; for click-at: the window pixel.</summary>
    public Vector2 Point { get; init; }
    /// <summary>For mouse-button: the button and whether it goes down.</summary>
    public MouseButton Button { get; init; }
    public bool Down { get; init; }
}

/// <summary>
/// A scenario: one step a line, "#" starts a comment. Steps: frames N, click X, type TEXT,
/// key NAME (with modifiers: key Ctrl+A), clear, expect X, expect NAME = X, expect-not X,
/// expect-not NAME = X, screenshot PATH, dump PATH, call OBJECT METHOD, hold KEY SECONDS, mouse DX DY,
/// mouse-button left|right|middle down|up, click-at X Y, and the game's own steps
/// (<see cref="ScenarioSteps"/>: op <see cref="ScenarioOp.Game"/>, the verb in Extra).
/// </summary>
public static class ScenarioScript
{
    public static List<ScenarioStep> Parse(string text, out List<string> errors, ScenarioSteps? gameSteps = null)
    {
        var steps = new List<ScenarioStep>();
        var errs = new List<string>();
        errors = errs;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var line = raw.TrimStart();
            if (line.Length == 0 || line[0] == '#') continue;
            line = line.TrimEnd();
            int sp = line.IndexOf(' ');
            var verb = sp < 0 ? line : line[..sp];
            var arg = sp < 0 ? "" : line[(sp + 1)..];
            int n = i + 1;
            switch (verb)
            {
                case "frames":
                    if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 0 || count > 1_000_000)
                        errs.Add($"line {n}: frames needs a whole number from 0 to 1000000");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.Frames, arg, line) { Count = count });
                    break;
                case "click": Need(ScenarioOp.Click); break;
                case "type": steps.Add(new ScenarioStep(n, ScenarioOp.Type, arg, line)); break;
                case "key":
                    if (!KeyNames.TryParseChord(arg, out _, out _)) errs.Add($"line {n}: unknown key '{arg}'");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.Key, arg, line));
                    break;
                case "clear":
                    if (arg.Length > 0) errs.Add($"line {n}: clear takes no argument");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.Clear, "", line));
                    break;
                case "expect": Expect(ScenarioOp.Expect); break;
                case "expect-not": Expect(ScenarioOp.ExpectNot); break;
                case "screenshot": Need(ScenarioOp.Screenshot); break;
                case "dump": Need(ScenarioOp.Dump); break;
                case "call":
                    var parts = arg.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 2) errs.Add($"line {n}: call needs OBJECT METHOD");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.Call, parts[0], line) { Extra = parts[1] + (parts.Length > 2 ? " " + parts[2] : "") });
                    break;
                case "hold":
                {
                    var hp = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (hp.Length != 2 || !KeyNames.TryParseChord(hp[0], out _, out _))
                        errs.Add($"line {n}: hold needs KEY SECONDS (a key name such as W or Shift+W)");
                    else if (!float.TryParse(hp[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec) || !(sec > 0) || sec > 600)
                        errs.Add($"line {n}: hold needs a number of seconds above 0 and at most 600");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.Hold, hp[0], line) { Seconds = sec });
                    break;
                }
                case "mouse":
                case "click-at":
                {
                    var mp = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var style = verb == "mouse" ? NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint : NumberStyles.AllowDecimalPoint;
                    if (mp.Length != 2
                        || !float.TryParse(mp[0], style, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x) || MathF.Abs(x) > 100_000
                        || !float.TryParse(mp[1], style, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y) || MathF.Abs(y) > 100_000)
                        errs.Add(verb == "mouse" ? $"line {n}: mouse needs DX DY (pixels, may be negative)" : $"line {n}: click-at needs X Y (window pixels, 0 or more)");
                    else steps.Add(new ScenarioStep(n, verb == "mouse" ? ScenarioOp.Mouse : ScenarioOp.ClickAt, arg, line) { Point = new Vector2(x, y) });
                    break;
                }
                case "mouse-button":
                {
                    var bp = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    MouseButton? button = bp.Length == 2 ? bp[0] switch { "left" => MouseButton.Left, "right" => MouseButton.Right, "middle" => MouseButton.Middle, _ => null } : null;
                    if (button == null || bp[1] is not ("down" or "up")) errs.Add($"line {n}: mouse-button needs left|right|middle down|up");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.MouseButton, arg, line) { Button = button.Value, Down = bp[1] == "down" });
                    break;
                }
                default:
                    if (gameSteps != null && gameSteps.TryGet(verb, out var game))
                    {
                        if (game.NeedsArgument && arg.Length == 0) errs.Add($"line {n}: {verb} needs an argument");
                        else steps.Add(new ScenarioStep(n, ScenarioOp.Game, arg, line) { Extra = verb });
                    }
                    else errs.Add($"line {n}: unknown step '{verb}'");
                    break;
            }

            void Need(ScenarioOp op)
            {
                if (arg.Length == 0) errs.Add($"line {n}: {verb} needs an argument");
                else steps.Add(new ScenarioStep(n, op, arg, line));
            }

            // "expect TEXT" reads every widget, "expect NAME = TEXT" only the widget named NAME and its
            // children. A bare number would match whichever counter happens to show it.
            void Expect(ScenarioOp op)
            {
                string widget = "", text = arg;
                var padded = " " + arg + " ";
                int eq = padded.IndexOf(" = ", StringComparison.Ordinal);
                if (eq >= 0) { widget = padded[..eq].Trim(); text = padded[(eq + 3)..].Trim(); }
                if (text.Length == 0 || (eq >= 0 && widget.Length == 0))
                    errs.Add($"line {n}: {verb} needs TEXT or NAME = TEXT");
                else if (op == ScenarioOp.Expect && widget.Length == 0 && IsBareNumber(text))
                    errs.Add($"line {n}: expect {text} would pass on any widget showing {text}; name the widget: expect NAME = {text}");
                else steps.Add(new ScenarioStep(n, op, text, line) { Widget = widget });
            }
        }
        return steps;
    }

    /// <summary>Digits with no letter: a count, an amount, a time or a ratio ("0", "100", "1:30", "3/30").</summary>
    private static bool IsBareNumber(string text)
    {
        bool digit = false;
        foreach (var c in text)
        {
            if (char.IsLetter(c)) return false;
            digit |= char.IsDigit(c);
        }
        return digit;
    }
}
