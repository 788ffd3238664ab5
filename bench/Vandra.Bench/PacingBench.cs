using System.Diagnostics;
using System.Globalization;

namespace Vandra.Bench;

/// <summary>
/// What waiting between frames costs: the built game's CPU (user and system time of the process and all its
/// threads, the renderer's included, over wall time) idling on Home, headless and in a 1280x720 window at 60
/// frames a second, each beside its reference: under 1 % of a core headless; in a window under twice a blank
/// Raylib window capped at 60 frames a second (a process of this bench's own, measured the same way, in the
/// same run). The window figures need a display (xvfb-run).
/// </summary>
internal static class PacingBench
{
    private const int WarmSeconds = 6, SampleSeconds = 15;

    public static void Run()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "vandra.dll");
        if (!File.Exists(exe)) { Console.WriteLine($"skipped: {exe} not found"); return; }
        var dir = Directory.CreateTempSubdirectory("vandra-pacing");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            // A profile with a character opens on Home after the welcome page; the script walks there, then idles.
            File.WriteAllText(prefs, """{ "CHARACTERS": ",K-Pace", "CHARACTER_K-Pace": "Pace", "CharacterIndex_K-Pace": 0 }""");
            var script = Path.Combine(dir.FullName, "idle.vs");
            File.WriteAllText(script, "click Button(EnterHome)\nexpect 开始游戏\nframes " + ((WarmSeconds + SampleSeconds + 5) * 60).ToString(CultureInfo.InvariantCulture) + "\n");

            double headless = Cpu(Launch(exe, "--headless", "--prefs", prefs, "--script", script));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless, idle on Home: {headless:0.00} % of a core (reference: under 1 %); load average {SoakBench.LoadAverage()}"));

            if (Environment.GetEnvironmentVariable("DISPLAY") == null)
            {
                Console.WriteLine("window: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
                return;
            }
            double blank = Cpu(Blank());
            double menu = Cpu(Launch(exe, "--prefs", prefs, "--script", script));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window 1280x720 at 60 fps, idle on Home: {menu:0.0} % of a core; blank Raylib window at 60 fps: {blank:0.0} %; ratio {menu / blank:0.00} (reference: under 2); load average {SoakBench.LoadAverage()}"));
        }
        finally { try { dir.Delete(true); } catch (IOException) { } }
    }

    private static Process Launch(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>This bench as a blank window (see <see cref="RunBlankWindow"/>).</summary>
    private static Process Blank() => Launch(Path.Combine(AppContext.BaseDirectory, "Vandra.Bench.dll"),
        "--blank-window", (WarmSeconds + SampleSeconds + 5).ToString(CultureInfo.InvariantCulture));

    /// <summary>CPU of the process over <see cref="SampleSeconds"/> after <see cref="WarmSeconds"/>, % of one core; it is stopped afterwards.</summary>
    private static double Cpu(Process p)
    {
        using (p)
        {
            Thread.Sleep(WarmSeconds * 1000);
            if (p.HasExited) return double.NaN;
            double c0 = SoakBench.CpuSeconds(p.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(SampleSeconds * 1000);
            double cpu = p.HasExited ? double.NaN : 100 * (SoakBench.CpuSeconds(p.Id) - c0) / sw.Elapsed.TotalSeconds;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            return cpu;
        }
    }

    /// <summary>The reference: a blank 1280x720 window capped at 60 frames a second, for <paramref name="seconds"/>.</summary>
    public static int RunBlankWindow(int seconds) => Vandra.Engine.Desktop.DesktopHost.RunBlankWindow(1280, 720, 60, seconds) ? 0 : 1;
}
