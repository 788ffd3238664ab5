using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Vandra.Bench;

/// <summary>List requests per second of the match-making service on one core, with 10,000 matches stored.</summary>
internal static class MatchmakerBench
{
    public static void Run()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vandra.Matchmaker.dll");
        if (!File.Exists(dll)) { Console.WriteLine($"skipped: {dll} not found"); return; }
        Measure1(dll, "memory", []);
        if (RedisUp()) Measure1(dll, "redis", ["--store", "redis://127.0.0.1:6379", "--redis-prefix", $"vandra-bench:{Environment.ProcessId}:"]);
        else Console.WriteLine("redis: skipped (no redis-server on 127.0.0.1:6379)");
    }

    private static bool RedisUp()
    {
        try { using var c = new TcpClient(); return c.ConnectAsync("127.0.0.1", 6379).Wait(1000); }
        catch (Exception) { return false; }
    }

    private static void Measure1(string dll, string store, string[] extra)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", "0", "dotnet", dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--creates-per-minute", "0", "--joins-per-minute", "0", "--heartbeat-timeout", "3600" }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
            var until = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                try { if (http.GetAsync("/api/matches?page=0&pageSize=1").Result.IsSuccessStatusCode) break; }
                catch (AggregateException) { }
                if (DateTime.UtcNow > until) { Console.WriteLine($"{store}: the service did not start"); return; }
                Thread.Sleep(100);
            }
            Parallel.For(0, 10_000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            {
                using var r = http.PostAsJsonAsync("/api/matches", new { name = "match " + i, maxSize = 16, password = i % 5 == 0 ? "pw" : "", port = 7777 }).Result;
            });
            int requests = 0;
            var stop = DateTime.UtcNow.AddSeconds(5);
            var sw = Stopwatch.StartNew();
            var tasks = Enumerable.Range(0, 32).Select(async k =>
            {
                int page = k;
                while (DateTime.UtcNow < stop)
                {
                    using var r = await http.GetAsync($"/api/matches?page={page % 200}&pageSize=50");
                    r.EnsureSuccessStatusCode();
                    await r.Content.ReadAsByteArrayAsync();
                    Interlocked.Increment(ref requests);
                    page += 7;
                }
            }).ToArray();
            Task.WaitAll(tasks);
            Measure.Report($"matchmaker list requests per second, one core, 10,000 matches ({store})", requests / sw.Elapsed.TotalSeconds, "req/s", store == "memory" ? "> 10,000/s" : "report");
        }
        finally
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
