using System.Diagnostics;
using System.Globalization;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// A dedicated server as it runs: the built game (--server --headless, LAN, 99 fighters) as a process of its
/// own. Prints its resident memory and CPU while its lobby waits, then, with one client (the real game in a
/// world of this process, autoplayed, over loopback) in a match of 100 participants, the server's memory and
/// CPU and the bytes that client receives, in slices of 10 s from the match's start to its end, and over the
/// whole match. CPU is the server process's user and system time over wall time, in % of one core.
/// </summary>
internal static class ServerFiguresBench
{
    private const float Frame = 1f / 60f;
    private const int IdleSeconds = 15;
    /// <summary>IPv4 (20 bytes) and UDP (8 bytes) headers of every datagram.</summary>
    private const int IpUdpHeader = 28;

    public static void Run()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "vandra.dll");
        if (!File.Exists(exe)) { Console.WriteLine($"skipped: {exe} not found"); return; }
        var dir = Directory.CreateTempSubdirectory("vandra-server-figures");
        Log.ToConsole = false;
        Process? server = null;
        SoakBench.Client? client = null;
        try
        {
            int port = SoakBench.FreeUdpPort();
            server = SoakBench.StartServer(exe, Path.Combine(dir.FullName, "server", "prefs.json"), out var output,
                "--port", port.ToString(CultureInfo.InvariantCulture), "--bots", "99", "--min-players", "1");
            string Out() { lock (output) return output.ToString(); }
            if (!SoakBench.WaitFor(() => Out().Contains("[server] Starting new lobby", StringComparison.Ordinal), 60))
            { Console.WriteLine("the server did not open its lobby:\n" + Out()); return; }
            Thread.Sleep(5000); // start-up work settles
            var (rss, cpu) = Sample(server.Id, IdleSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lobby, nobody joined ({IdleSeconds} s): RSS {rss:0.0} MiB, CPU {cpu:0.00} % of a core; load average {SoakBench.LoadAverage()}"));

            client = SoakBench.NewClient(0, port, dir.FullName);
            var c = client;
            var stop = new CancellationTokenSource();
            var gn = () => c.World.Services.Get<INetworkManager>() as GameNetwork;
            var ticker = new Thread(() =>
            {
                var clock = Stopwatch.StartNew();
                long frame = 0;
                while (!stop.IsCancellationRequested)
                {
                    c.World.Tick(Frame);
                    frame++;
                    var wait = TimeSpan.FromSeconds(frame * (double)Frame) - clock.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
            }) { IsBackground = true, Name = "figures client" };
            ticker.Start();
            if (!SoakBench.WaitFor(() => SoakBench.Count(Out(), "Game is begin..") >= 1, 120))
            { Console.WriteLine("the match did not start:\n" + SoakBench.Tail(Out(), 30)); stop.Cancel(); ticker.Join(); return; }
            // Slices of 10 s from the match's start (the level's countdown, the flight, the jump, the fighting)
            // to its end: how many are still in it, the server's memory and CPU, the bytes the client receives.
            Console.WriteLine($"{"from s",6} {"alive",5} {"RSS MiB",8} {"CPU %",6} {"client B/s",10} {"kbit/s",6}  (client: bytes on the wire with IP/UDP)");
            var begun = Stopwatch.StartNew();
            long Wire() => gn()!.Net.Stats.TotalBytesReceived + IpUdpHeader * gn()!.Net.Stats.PacketsReceived;
            long bytes0 = Wire(), last = bytes0;
            double cpu0 = SoakBench.CpuSeconds(server.Id), lastCpu = cpu0, lastAt = 0;
            var full = new List<(double Rss, double Cpu, double Rate)>();
            bool over = false;
            while (!over && begun.Elapsed.TotalSeconds < 900)
            {
                over = SoakBench.WaitFor(() => Out().Contains("match over: ", StringComparison.Ordinal), lastAt + 10 - begun.Elapsed.TotalSeconds);
                double now = begun.Elapsed.TotalSeconds, cpuNow = SoakBench.CpuSeconds(server.Id);
                long b = Wire();
                double rate = (b - last) / (now - lastAt), cpuPct = 100 * (cpuNow - lastCpu) / (now - lastAt), rssNow = SoakBench.RssMiB(server.Id);
                int alive = 100 - SoakBench.Count(Out(), "eliminated: ");
                if (alive >= 90) full.Add((rssNow, cpuPct, rate));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{lastAt,6:0} {alive,5} {rssNow,8:0.0} {cpuPct,6:0.0} {rate,10:0} {rate * 8 / 1000,6:0.0}"));
                last = b; lastCpu = cpuNow; lastAt = now;
            }
            double secs = begun.Elapsed.TotalSeconds;
            long bytes = Wire() - bytes0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(over ? "whole match" : "first 15 minutes")} ({secs:0} s): the client received {bytes / secs:0} B/s = {bytes / secs * 8 / 1000:0.0} kbit/s on average (with transport and IP/UDP headers); server CPU {100 * (SoakBench.CpuSeconds(server.Id) - cpu0) / secs:0.0} % of a core; load average {SoakBench.LoadAverage()}"));
            if (full.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"slices with 90 or more of the 100 in the match: server RSS up to {full.Max(f => f.Rss):0.0} MiB, CPU {full.Average(f => f.Cpu):0.0} % of a core, client {full.Average(f => f.Rate):0} B/s = {full.Average(f => f.Rate) * 8 / 1000:0.0} kbit/s"));
            if (over) Console.WriteLine("  " + Out().Split('\n').First(l => l.StartsWith("match over: ", StringComparison.Ordinal)).Trim());
            stop.Cancel();
            ticker.Join();
        }
        finally
        {
            if (client != null) { try { client.World.Dispose(); } catch (Exception ex) { Console.Error.WriteLine("client dispose: " + ex.Message); } }
            if (server is { HasExited: false }) server.Kill(entireProcessTree: true);
            server?.Dispose();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>The process's resident memory at the end and its CPU over <paramref name="seconds"/>, % of one core.</summary>
    private static (double Rss, double Cpu) Sample(int pid, int seconds)
    {
        double c0 = SoakBench.CpuSeconds(pid);
        var sw = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        double c1 = SoakBench.CpuSeconds(pid);
        return (SoakBench.RssMiB(pid), 100 * (c1 - c0) / sw.Elapsed.TotalSeconds);
    }
}
