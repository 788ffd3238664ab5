using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Bench;

/// <summary>
/// The match-making service as a separate process: list throughput, and its behaviour under the
/// attacks it is built to survive (idle connections, a create flood from thousands of addresses, a
/// heartbeat flood, password guessing). Attack traffic leaves from many loopback addresses (127.x).
/// </summary>
internal static class MatchmakerBench
{
    private static string Dll => Path.Combine(AppContext.BaseDirectory, "Vandra.Matchmaker.dll");

    public static void Run()
    {
        if (!File.Exists(Dll)) { Console.WriteLine($"skipped: {Dll} not found"); return; }
        if (Environment.GetEnvironmentVariable("VANDRA_BENCH_SKIP_LIST") != "1")
        {
            ListThroughput("memory", []);
            if (RedisUp()) ListThroughput("redis", ["--store", "redis://127.0.0.1:6379", "--redis-prefix", $"vandra-bench:{Environment.ProcessId}:"]);
            else Console.WriteLine("redis: skipped (no redis-server on 127.0.0.1:6379)");
        }
        IdleConnections(descriptorLimit: 1024, connections: 1100, perAddress: 1100);
        IdleConnections(descriptorLimit: 20_000, connections: 19_900, perAddress: 50);
        CreateAndHeartbeatFlood();
        PasswordAttack(before: true);
        PasswordAttack(before: false);
    }

    // Service process ---------------------------------------------------------------------------

    private sealed class Service : IDisposable
    {
        private readonly Process _p;
        public readonly int Port = FreePort();
        public readonly HttpClient Http;

        public Service(string[] args, int? descriptorLimit = null, bool pinToOneCore = false)
        {
            var command = new StringBuilder();
            if (descriptorLimit is { } n) command.Append("ulimit -n ").Append(n.ToString(CultureInfo.InvariantCulture)).Append(" && ");
            command.Append("exec ");
            if (pinToOneCore) command.Append("taskset -c 0 ");
            command.Append("dotnet '").Append(Dll).Append("' --port ").Append(Port.ToString(CultureInfo.InvariantCulture));
            foreach (string a in args) command.Append(" '").Append(a).Append('\'');
            var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(command.ToString());
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, _) => { };
            _p.ErrorDataReceived += (_, _) => { };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            Http = From("127.0.0.1");
            var until = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                try { if (Http.GetAsync("/healthz").Result.IsSuccessStatusCode) break; }
                catch (AggregateException) { }
                if (DateTime.UtcNow > until || _p.HasExited) throw new InvalidOperationException("the service did not start");
                Thread.Sleep(100);
            }
        }

        public bool Alive => !_p.HasExited;

        /// <summary>CPU seconds used so far (user + system).</summary>
        public double CpuSeconds
        {
            get
            {
                string stat = File.ReadAllText($"/proc/{_p.Id}/stat");
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
        }

        public int Descriptors
        {
            get
            {
                try { return Alive ? Directory.GetFiles($"/proc/{_p.Id}/fd").Length : -1; }
                catch (IOException) { return -1; }
            }
        }

        public HttpClient From(string address) => Client(Port, address);

        public void Dispose()
        {
            Http.Dispose();
            try { _p.Kill(true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10_000);
            _p.Dispose();
        }
    }

    private static readonly string[] NoDefences =
        ["--creates-per-minute", "0", "--creates-per-minute-per-network", "0", "--matches-per-address", "0", "--joins-per-minute", "0",
         "--heartbeat-timeout", "3600", "--no-reachability-check"];

    /// <summary>A client whose connections leave from <paramref name="address"/>.</summary>
    private static HttpClient Client(int port, string address)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch { s.Dispose(); throw; }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
    }

    private static string Address(int net, int i) => $"127.{net}.{i / 250}.{i % 250 + 1}";

    private static async Task<(int Status, string Error, double Ms)> Send(HttpClient c, HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (body != null) req.Content = JsonContent.Create(body);
        if (token != null) req.Headers.Add("X-Host-Token", token);
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            using HttpResponseMessage r = await c.SendAsync(req);
            string text = await r.Content.ReadAsStringAsync();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            string error = "";
            if (!r.IsSuccessStatusCode && text.StartsWith('{'))
                error = JsonDocument.Parse(text).RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
            return ((int)r.StatusCode, error, ms);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (0, "no answer", Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static string Tally(IEnumerable<(int Status, string Error, double Ms)> answers) =>
        string.Join(", ", answers.GroupBy(a => a.Status + (a.Error.Length > 0 ? " " + a.Error : "")).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + ": " + g.Count().ToString("N0", CultureInfo.InvariantCulture)));

    // 1. List throughput ------------------------------------------------------------------------

    private static void ListThroughput(string store, string[] extra)
    {
        using var svc = new Service([.. NoDefences, .. extra], pinToOneCore: true);
        var http = svc.Http;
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

    // 2. Idle connections -----------------------------------------------------------------------

    private static void IdleConnections(int descriptorLimit, int connections, int perAddress)
    {
        // This process needs descriptors of its own besides the sockets.
        int own = OwnDescriptorLimit() - 400;
        string note = connections > own ? $" (this process can hold {own:N0})" : "";
        connections = Math.Min(connections, own);
        string label = $"{connections:N0} idle connections{note}, {perAddress:N0} per address, service descriptor limit {descriptorLimit:N0}";
        Console.WriteLine(label + ":");
        using var svc = new Service(["--no-reachability-check"], descriptorLimit);
        var sockets = new List<Socket>(connections);
        int failed = 0;
        var sw = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < connections; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse(Address(40, i / perAddress)), 0));
                    if (!s.ConnectAsync(IPAddress.Loopback, svc.Port).Wait(2000)) throw new SocketException((int)SocketError.TimedOut);
                    sockets.Add(s);
                }
                catch (Exception e) when (e is SocketException or AggregateException)
                {
                    s.Dispose();
                    if (++failed > 50) break; // this process's own descriptors ran out
                }
            }
            double openSeconds = sw.Elapsed.TotalSeconds;
            Thread.Sleep(1000);
            int refused = 0, closed = 0, open = 0;
            byte[] buf = new byte[64];
            foreach (Socket s in sockets)
            {
                if (!s.Poll(0, SelectMode.SelectRead)) { open++; continue; }
                int n;
                try { n = s.Receive(buf); }
                catch (SocketException) { closed++; continue; }
                if (n > 0 && Encoding.ASCII.GetString(buf, 0, n).StartsWith("HTTP/1.1 503", StringComparison.Ordinal)) refused++;
                else closed++;
            }
            Console.WriteLine($"  opened {sockets.Count:N0} in {openSeconds:F1} s ({failed} could not be opened here); after 1 s: {open:N0} held open, " +
                $"{refused:N0} answered 503 too_many_connections, {closed:N0} closed by the server; service descriptors {svc.Descriptors:N0}");
            using (HttpClient other = svc.From("127.41.0.1"))
            {
                var during = Send(other, HttpMethod.Get, "/api/matches").Result;
                var health = Send(other, HttpMethod.Get, "/healthz").Result;
                Console.WriteLine($"  during: a list from another address {during.Status} in {during.Ms:F1} ms; /healthz {health.Status}");
                Measure.Report("  list from another address during the flood", during.Status, "status", "200");
            }
        }
        finally
        {
            foreach (Socket s in sockets) s.Dispose();
        }
        Thread.Sleep(1000);
        using HttpClient same = svc.From(Address(40, 0));
        var after = Send(same, HttpMethod.Get, "/api/matches").Result;
        var healthAfter = Send(same, HttpMethod.Get, "/healthz").Result;
        Console.WriteLine($"  after they closed: a list from the flooding address {after.Status} in {after.Ms:F1} ms; /healthz {healthAfter.Status}; service alive: {svc.Alive}");
        Measure.Report("  service alive and answering after the flood", svc.Alive && after.Status == 200 ? 1 : 0, "yes=1", "1");
    }

    // 3. Create flood and heartbeat flood -------------------------------------------------------

    private static void CreateAndHeartbeatFlood()
    {
        Console.WriteLine("create flood: 5,000 addresses in 20 /24 networks, 10 creates each, no game host behind them:");
        using var svc = new Service([]);
        var answers = new System.Collections.Concurrent.ConcurrentBag<(int, string, double)>();
        var sw = Stopwatch.StartNew();
        Parallel.For(0, 5000, new ParallelOptions { MaxDegreeOfParallelism = 128 }, i =>
        {
            using HttpClient c = svc.From(Address(50, i));
            for (int k = 0; k < 10; k++)
                answers.Add(Send(c, HttpMethod.Post, "/api/matches", new { name = $"flood {i}.{k}", maxSize = 8, port = 20000 + i % 1000 }).Result);
        });
        double floodSeconds = sw.Elapsed.TotalSeconds;
        int created = answers.Count(a => a.Item1 == 201);
        int listed = JsonDocument.Parse(svc.Http.GetStringAsync("/api/matches").Result).RootElement.GetProperty("total").GetInt32();
        Console.WriteLine($"  {answers.Count:N0} creates in {floodSeconds:F1} s: {Tally(answers)}");
        Measure.Report("  flood matches created (none listed)", created, "matches", "bounded by the per-network budget");
        Measure.Report("  flood matches listed", listed, "matches", "0");

        // A real host from another network: created, probed, listed.
        var world = new World(new WorldOptions { Headless = true });
        // Bound to the address it registers from, as a host's public address.
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.51.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        net.StartServer(0, 8);
        using HttpClient hostClient = svc.From("127.51.0.1");
        var r = hostClient.PostAsJsonAsync("/api/matches", new { name = "real host", maxSize = 8, port = net.Port }).Result;
        var body = JsonDocument.Parse(r.Content.ReadAsStringAsync().Result).RootElement;
        ulong id = body.GetProperty("id").GetUInt64();
        string token = body.GetProperty("hostToken").GetString()!;
        net.ProbeAnswer = new ReachabilityAnswer(id, token);
        var listedAt = Stopwatch.StartNew();
        bool found = false;
        while (!found && listedAt.ElapsedMilliseconds < 10_000)
        {
            for (int t = 0; t < 20; t++) { world.Tick(0.001f); Thread.Sleep(1); }
            found = svc.Http.GetStringAsync("/api/matches").Result.Contains($"\"id\":{id}", StringComparison.Ordinal);
        }
        Console.WriteLine($"  a real host after the flood: create {(int)r.StatusCode}, listed {(found ? "after " + listedAt.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms" : "NOT within 10 s")} (probes answered: {net.ProbeAnswer.Answered})");
        Measure.Report("  real host listed after the flood", found ? listedAt.ElapsedMilliseconds : -1, "ms", "< 1,000 ms");

        // Heartbeat flood on that match with its own token.
        var beats = new System.Collections.Concurrent.ConcurrentBag<(int, string, double)>();
        sw.Restart();
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ =>
            beats.Add(Send(hostClient, HttpMethod.Post, $"/api/matches/{id}/heartbeat", new { currentSize = 1 }, token).Result));
        Console.WriteLine($"  heartbeat flood: 2,000 in {sw.Elapsed.TotalSeconds:F2} s: {Tally(beats)}");
        Measure.Report("  heartbeats accepted out of 2,000 (budget 30 a minute)", beats.Count(b => b.Item1 == 204), "beats", "<= 30");
        net.Stop();
        world.Dispose();
    }

    // 4. Password guessing ----------------------------------------------------------------------

    private static void PasswordAttack(bool before)
    {
        // "before": the iteration count and the absence of limits of the earlier service.
        string[] args = before
            ? [.. NoDefences, "--joins-per-minute", "30", "--password-iterations", "100000", "--wrong-passwords-per-minute", "0", "--password-checks", "0"]
            : [.. NoDefences, "--joins-per-minute", "30"];
        string label = before ? "as before (100,000 iterations, no per-match limit, no gate)" : "now (defaults)";
        Console.WriteLine($"password guessing, {label}: 350 wrong guesses a second for 12 s from 2,000 addresses over 20 private matches, a legitimate join every 100 ms:");
        using var svc = new Service(args);
        using HttpClient owner = svc.From("127.60.0.1");
        var targets = new List<(ulong Id, string Token)>();
        for (int i = 0; i < 21; i++)
        {
            var r = owner.PostAsJsonAsync("/api/matches", new { name = "private " + i, maxSize = 100, password = i == 20 ? "the right one" : "pw" + i, port = 7777 }).Result;
            var b = JsonDocument.Parse(r.Content.ReadAsStringAsync().Result).RootElement;
            targets.Add((b.GetProperty("id").GetUInt64(), b.GetProperty("hostToken").GetString()!));
        }
        ulong legit = targets[20].Id;

        var attackers = Enumerable.Range(0, 2000).Select(i => svc.From(Address(61, i))).ToArray();
        var players = Enumerable.Range(0, 150).Select(i => svc.From(Address(62, i))).ToArray();
        var attack = new System.Collections.Concurrent.ConcurrentBag<(int, string, double)>();
        var joins = new System.Collections.Concurrent.ConcurrentBag<(int Status, string Error, double Ms)>();
        const double Seconds = 12, Rate = 350;
        using var inFlight = new SemaphoreSlim(512);
        double cpu0 = svc.CpuSeconds;
        var clock = Stopwatch.StartNew();
        var attackTask = Task.Run(async () =>
        {
            var pending = new List<Task>();
            for (int i = 0; i < Seconds * Rate; i++)
            {
                double due = i / Rate * 1000;
                double wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 1) await Task.Delay(TimeSpan.FromMilliseconds(wait));
                if (!inFlight.Wait(0)) { attack.Add((-1, "not sent: 512 in flight", 0)); continue; }
                int k = i;
                pending.Add(Task.Run(async () =>
                {
                    try { attack.Add(await Send(attackers[k % attackers.Length], HttpMethod.Post, $"/api/matches/{targets[k % 20].Id}/join", new { password = "guess" + k })); }
                    finally { inFlight.Release(); }
                }));
            }
            await Task.WhenAll(pending);
        });
        var joinTask = Task.Run(async () =>
        {
            await Task.Delay(1000); // let the attack reach its pace
            for (int i = 0; clock.Elapsed.TotalSeconds < Seconds; i++)
            {
                joins.Add(await Send(players[i % players.Length], HttpMethod.Post, $"/api/matches/{legit}/join", new { password = "the right one" }));
                await Task.Delay(100);
            }
        });
        Task.WaitAll(attackTask, joinTask);
        double wall = clock.Elapsed.TotalSeconds;
        double cores = (svc.CpuSeconds - cpu0) / wall;
        var ms = joins.Where(j => j.Status == 200).Select(j => j.Ms).Order().ToList();
        Console.WriteLine($"  guesses: {Tally(attack)}");
        Console.WriteLine($"  legitimate joins: {Tally(joins)}");
        Console.WriteLine($"  legitimate join time: median {Pct(ms, 0.5):F1} ms, p95 {Pct(ms, 0.95):F1} ms, max {(ms.Count > 0 ? ms[^1] : double.NaN):F1} ms; service CPU {cores:F2} cores");
        Measure.Report($"  legitimate join p95, {(before ? "before" : "now")}", Pct(ms, 0.95), "ms", before ? "report" : "< 50 ms");
        Measure.Report($"  service CPU during the attack, {(before ? "before" : "now")}", cores, "cores", before ? "report" : "< 1");
        foreach (var c in attackers) c.Dispose();
        foreach (var c in players) c.Dispose();
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];

    private static int OwnDescriptorLimit()
    {
        foreach (string line in File.ReadLines("/proc/self/limits"))
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
                return int.Parse(line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture);
        return 1024;
    }

    private static bool RedisUp()
    {
        try { using var c = new TcpClient(); return c.ConnectAsync("127.0.0.1", 6379).Wait(1000); }
        catch (Exception) { return false; }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
