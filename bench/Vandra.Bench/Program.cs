using Vandra.Bench;

// Prints the figures the project tracks. Usage: dotnet run -c Release --project bench/Vandra.Bench [-- section...]
// The client section runs its phases in child processes of this program (one window each).
if (args.Length >= 2 && args[0] == ClientBench.PhaseFlag) return ClientBench.RunPhase(args[1]);
if (args is ["--blank-window", var secs]) return PacingBench.RunBlankWindow(int.Parse(secs, System.Globalization.CultureInfo.InvariantCulture));
var sections = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineBench.Run,
    ["prefs"] = PrefsBench.Run,
    ["window"] = WindowBench.Run,
    ["client"] = ClientBench.Run,
    ["matchmaker"] = MatchmakerBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["network"] = NetworkBench.Run,
    ["gate"] = GateBench.Run,
    ["match"] = MatchServerBench.Run,
    ["traffic"] = MatchBench.RunTraffic,
    ["input"] = InputBench.Run,
    ["navigation"] = NavigationBench.Run,
    ["vehicles"] = VehicleBench.Run,
    ["plane"] = PlaneBench.Run,
    ["fighters"] = FighterBench.Run,
    ["soak"] = SoakBench.Run,
    ["server"] = ServerFiguresBench.Run,
    ["pacing"] = PacingBench.Run,
};
// The soak takes ten minutes: only when named.
var chosen = args.Length == 0 ? sections.Keys.Where(k => k != "soak").ToArray() : args;
foreach (var name in chosen)
{
    if (!sections.TryGetValue(name, out var run)) { Console.Error.WriteLine($"unknown section {name}; known: {string.Join(", ", sections.Keys)}"); return 2; }
    Console.WriteLine($"## {name}");
    run();
    Console.WriteLine();
}
return 0;
