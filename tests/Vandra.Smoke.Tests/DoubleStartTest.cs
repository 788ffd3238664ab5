using System.Diagnostics;

namespace Vandra.Smoke.Tests;

/// <summary>Two windowed copies started at the same moment both come up.</summary>
public class DoubleStartTest
{
    private static string? Exe => SmokeWindow.Exe;

    [SkippableFact]
    public void Two_copies_started_together_ten_times_all_reach_their_first_frame()
    {
        SmokeWindow.Need();
        var dir = Directory.CreateTempSubdirectory("vandra-double");
        try
        {
            for (int round = 0; round < 10; round++)
            {
                var runs = new[] { "a", "b" }.Select(n => Path.Combine(dir.FullName, $"{round}{n}", "prefs.json")).ToArray();
                var procs = runs.Select(prefs => Start("--frames", "15", "--width", "640", "--height", "480", "--prefs", prefs)).ToArray();
                foreach (var (p, prefs) in procs.Zip(runs))
                {
                    var output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
                    if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail($"round {round}: timed out"); }
                    Assert.True(p.ExitCode == 0, $"round {round}: exit {p.ExitCode}\n{output}");
                    var log = File.ReadAllText(Path.Combine(Path.GetDirectoryName(prefs)!, "vandra.log"));
                    Assert.Contains("first frame drawn", log);
                    p.Dispose();
                }
            }
        }
        finally { dir.Delete(true); }
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Exe!);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
