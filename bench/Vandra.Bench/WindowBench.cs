using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vandra.Bench;

/// <summary>Runs the built game in a window (needs a display, e.g. xvfb-run) and reads its own timing lines.</summary>
internal static partial class WindowBench
{
    public static void Run()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, "vandra.dll");
        if (!File.Exists(exe)) { Console.WriteLine($"skipped: {exe} not found"); return; }
        var prefs = Path.Combine(Path.GetTempPath(), "vandra-bench-prefs-" + Environment.ProcessId + ".json");
        try
        {
            var starts = new List<double>();
            string statsLine = "";
            for (int run = 0; run < 3; run++)
            {
                var output = RunGame(exe, "--frames", run == 2 ? "600" : "2", "--prefs", prefs);
                var m = FirstFrame().Match(output);
                if (m.Success) starts.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                var s = Stats().Match(output);
                if (s.Success) statsLine = s.Value;
            }
            if (starts.Count > 0) Measure.Report("cold start to the first drawn main-menu frame (best of runs)", starts.Min(), "ms", "< 1500 ms");
            Console.WriteLine("main menu at 1280x720: " + (statsLine.Length > 0 ? statsLine : "no frame stats") + " (target mean < 16 ms)");
        }
        finally { File.Delete(prefs); }
    }

    private static string RunGame(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VANDRA_FRAME_STATS"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o + err.Result;
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"frame stats: .*")]
    private static partial Regex Stats();
}
