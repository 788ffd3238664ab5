using System.Globalization;

namespace Vandra.Engine;

public enum ScenarioOp { Frames, Click, Type, Key, Expect, ExpectNot, Screenshot, Dump, Call, Game }

public sealed record ScenarioStep(int Line, ScenarioOp Op, string Argument, string Source)
{
    public int Count { get; init; }
    public string Extra { get; init; } = "";
}

/// <summary>
/// A scenario: one step a line, "#" starts a comment. Steps: frames N, click X, type TEXT,
/// key NAME (with modifiers: key Ctrl+A), expect X, expect-not X, screenshot PATH, dump PATH,
/// call OBJECT METHOD, and the game's own steps (<see cref="ScenarioSteps"/>: op <see cref="ScenarioOp.Game"/>, the verb in Extra).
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
                case "expect": Need(ScenarioOp.Expect); break;
                case "expect-not": Need(ScenarioOp.ExpectNot); break;
                case "screenshot": Need(ScenarioOp.Screenshot); break;
                case "dump": Need(ScenarioOp.Dump); break;
                case "call":
                    var parts = arg.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 2) errs.Add($"line {n}: call needs OBJECT METHOD");
                    else steps.Add(new ScenarioStep(n, ScenarioOp.Call, parts[0], line) { Extra = parts[1] + (parts.Length > 2 ? " " + parts[2] : "") });
                    break;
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
        }
        return steps;
    }
}
