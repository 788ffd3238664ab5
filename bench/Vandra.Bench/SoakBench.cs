using System.Diagnostics;
using System.Globalization;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// Soak: a dedicated server process (the built game, --server --headless, on the LAN) and 64 headless
/// clients that join its lobby, stay a while and leave, over and over, for ten minutes (VANDRA_SOAK_SECONDS
/// to change it). Each client is the real game in a world of its own (boot, menu, the command-line join,
/// autoplay, which gets ready and joins again through the menu after leaving), over loopback; eight threads
/// tick eight worlds each at 60 frames a second. A client leaves through the lobby's "离开房间", or one in
/// eight by dropping its connection as a closed window would. The server asks for more players than come,
/// so no match starts. Prints the server's memory and CPU every 30 s, and at the end the joins begun,
/// served (the client's lobby player arrived) and failed (a message on the client), and whether the
/// server is still running.
/// </summary>
internal static class SoakBench
{
    private const int Threads = 8;
    private static readonly int Clients = int.TryParse(Environment.GetEnvironmentVariable("VANDRA_SOAK_CLIENTS"), out var n) && n > 0 ? n : 64;
    private const float Frame = 1f / 60f;

    /// <summary>The client's version as the executable reports it, so the server's version check passes.</summary>
    private sealed class GamePlatform(PreferenceStore prefs) : SystemServices(prefs)
    {
        private static readonly string Version = typeof(Vandra.App.Options).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        public override string ApplicationVersion => Version;
    }

    internal sealed class Client
    {
        public required World World;
        public required Random Choice;
        public int Begun, Served, Failed, Left, Dropped;
        public bool WasActive, InLobby;
        public double LeaveAt;
        public readonly List<string> Messages = new();
    }

    public static void Run()
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("VANDRA_SOAK_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 600;
        var exe = Path.Combine(AppContext.BaseDirectory, "vandra.dll");
        if (!File.Exists(exe)) { Console.WriteLine($"skipped: {exe} not found"); return; }
        var dir = Directory.CreateTempSubdirectory("vandra-soak");
        Log.ToConsole = false;
        Process? server = null;
        var clients = new List<Client>();
        try
        {
            int port = FreeUdpPort();
            server = StartServer(exe, Path.Combine(dir.FullName, "server", "prefs.json"), out var serverOutput,
                "--port", port.ToString(CultureInfo.InvariantCulture), "--min-players", "99", "--max-players", "100", "--bots", "0");
            if (!WaitFor(() => serverOutput.ToString().Contains("[server] Starting new lobby", StringComparison.Ordinal), 60))
            { Console.WriteLine("the server did not open its lobby:\n" + serverOutput); return; }

            var logs = new Dictionary<World, Client>();
            Log.Received += (m, _, _) =>
            {
                if (World.Current is not { } w) return;
                Client? c;
                lock (logs) logs.TryGetValue(w, out c);
                if (c != null && m.StartsWith("Message: ", StringComparison.Ordinal)) lock (c.Messages) c.Messages.Add(m);
            };
            for (int i = 0; i < Clients; i++)
            {
                var c = NewClient(i, port, dir.FullName);
                lock (logs) logs[c.World] = c;
                clients.Add(c);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Clients} clients on {Threads} threads against a dedicated server process (pid {server.Id}) for {seconds} s; each stays 3-20 s in the lobby, then leaves (one in eight by dropping the connection)"));
            Console.WriteLine($"{"time s",6} {"server RSS MiB",14} {"server CPU %",12} {"in lobby",8} {"joins begun",11} {"served",6} {"failed",6}  load average");

            var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() => Drive(clients.Where((_, i) => i % Threads == t).ToList(), clock, stop.Token))
            { IsBackground = true, Name = "soak " + t }).ToList();
            foreach (var t in threads) t.Start();

            var rss = new List<double>();
            double cpu0 = CpuSeconds(server.Id), at0 = 0;
            for (double next = 0; next <= seconds && !server.HasExited; next += 30)
            {
                while (clock.Elapsed.TotalSeconds < next && !server.HasExited) Thread.Sleep(200);
                if (server.HasExited) break;
                double now = clock.Elapsed.TotalSeconds, cpu = CpuSeconds(server.Id);
                double m = RssMiB(server.Id);
                rss.Add(m);
                string pct = now > at0 ? (100 * (cpu - cpu0) / (now - at0)).ToString("0.0", CultureInfo.InvariantCulture) : "-";
                cpu0 = cpu; at0 = now;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{now,6:0} {m,14:0.0} {pct,12} {clients.Count(c => c.InLobby),8} {clients.Sum(c => c.Begun),11} {clients.Sum(c => c.Served),6} {clients.Sum(c => c.Failed),6}  {LoadAverage()}"));
            }
            stop.Cancel();
            foreach (var t in threads) t.Join();
            if (Environment.GetEnvironmentVariable("VANDRA_SOAK_DEBUG") == "1")
                foreach (var c in clients)
                    using (c.World.Enter())
                    {
                        var gn = c.World.Services.Get<INetworkManager>() as GameNetwork;
                        Console.WriteLine($"active {gn?.Net.IsActive} connected {gn?.Net.IsClientConnected} page {MainMenuManager.menu?.currentPanel?.Name} lobby {GameLobby.instance?.currentPlayerLobby != null} players {GameLobby.instance?.players.Count} scene {c.World.Scenes.ActiveSceneName}");
                    }

            int begun = clients.Sum(c => c.Begun), served = clients.Sum(c => c.Served), failed = clients.Sum(c => c.Failed);
            int pending = begun - served - failed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"joins begun {begun}, served {served}, failed {failed}, still connecting at the end {pending}; left through the lobby {clients.Sum(c => c.Left)}, dropped {clients.Sum(c => c.Dropped)}"));
            foreach (var msg in clients.SelectMany(c => c.Messages).GroupBy(x => x)) Console.WriteLine($"  client message x{msg.Count()}: {msg.Key}");
            if (rss.Count > 2)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"server RSS: first {rss[0]:0.0} MiB, min {rss.Min():0.0}, max {rss.Max():0.0}, last {rss[^1]:0.0}; second half vs first half mean {rss.Skip(rss.Count / 2).Average() - rss.Take(rss.Count / 2).Average():+0.0;-0.0} MiB"));
            string text = serverOutput.ToString();
            Console.WriteLine(server.HasExited
                ? $"server EXITED with status {server.ExitCode}:\n{Tail(text, 30)}"
                : $"server still running; {Count(text, "Exception")} exception lines in its output, {System.Text.RegularExpressions.Regex.Count(text, @"\[server\] Player lobby:\S* created")} lobby players created, {System.Text.RegularExpressions.Regex.Count(text, @"\[server\] Player lobby:\S* (removed|disconnected)")} removed or disconnected");
        }
        finally
        {
            foreach (var c in clients) { try { c.World.Dispose(); } catch (Exception ex) { Console.Error.WriteLine("client dispose: " + ex.Message); } }
            if (server is { HasExited: false }) server.Kill(entireProcessTree: true);
            server?.Dispose();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>A client: the real game in a world of its own, joining 127.0.0.1:<paramref name="port"/> with autoplay.</summary>
    internal static Client NewClient(int i, int port, string dir)
    {
        var name = "Soak" + i.ToString(CultureInfo.InvariantCulture);
        var prefsPath = Path.Combine(dir, name, "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefsPath)!);
        File.WriteAllText(prefsPath, $$"""{ "CHARACTERS": ",K-{{name}}", "CHARACTER_K-{{name}}": "{{name}}", "CharacterIndex_K-{{name}}": 0 }""");
        var prefs = new PreferenceStore(prefsPath);
        var world = new World(new WorldOptions { Prefs = prefs, Headless = true, Seed = 1000 + i, Platform = new GamePlatform(prefs) });
        using (world.Enter())
        {
            GameSetup.Install(world, new GameConfig
            {
                Headless = true,
                JoinAddress = "127.0.0.1",
                JoinPort = port,
                PlayerName = name,
                Autoplay = true,
            });
            world.Scenes.LoadScene(GameSetup.BootScene);
        }
        return new Client { World = world, Choice = new Random(i) };
    }

    /// <summary>Ticks its clients at 60 frames a second, sleeping between frames; leaves a lobby once a client's stay is over.</summary>
    private static void Drive(List<Client> mine, Stopwatch clock, CancellationToken stop)
    {
        long frame = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var c in mine)
            {
                c.World.Tick(Frame);
                using (c.World.Enter()) Observe(c, now);
            }
            frame++;
            var wait = TimeSpan.FromSeconds(frame * (double)Frame) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < TimeSpan.FromSeconds(-0.25)) frame = (long)(clock.Elapsed.TotalSeconds / Frame);
        }
    }

    private static void Observe(Client c, double now)
    {
        var gn = c.World.Services.Get<INetworkManager>() as GameNetwork;
        if (gn == null) return;
        bool active = gn.Net.IsActive;
        if (active && !c.WasActive) c.Begun++;
        bool inLobby = active && GameLobby.instance is { currentPlayerLobby: { } me } && me;
        if (inLobby && !c.InLobby)
        {
            c.Served++;
            c.LeaveAt = now + 3 + c.Choice.NextDouble() * 17;
        }
        if (!active && c.WasActive && !c.InLobby)
        {
            // An attempt that ended before the lobby: refused, timed out or failed.
            c.Failed++;
        }
        c.WasActive = active;
        c.InLobby = inLobby;
        if (inLobby && now >= c.LeaveAt)
        {
            if (c.Choice.Next(8) == 0)
            {
                gn.Net.Stop();
                c.Dropped++;
            }
            else
            {
                GameLobby.instance!.DisconnectMatch();
                c.Left++;
            }
            c.WasActive = gn.Net.IsActive;
            c.InLobby = false;
        }
    }

    /// <summary>The built game as a headless dedicated server with these options besides --prefs; its output collected.</summary>
    internal static Process StartServer(string exe, string prefs, out System.Text.StringBuilder output, params string[] args)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--server", "--headless", "--verbose", "--prefs", prefs }.Concat(args))
            psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var sb = new System.Text.StringBuilder();
        output = sb;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static bool WaitFor(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done()) { if (sw.Elapsed.TotalSeconds > seconds) return false; Thread.Sleep(100); }
        return true;
    }

    internal static int FreeUdpPort()
    {
        using var u = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    /// <summary>Resident memory of a process, MiB (Linux /proc).</summary>
    internal static double RssMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    /// <summary>User and system CPU time of a process and all its threads, seconds (Linux /proc).</summary>
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of stat (utime, stime), counted after the command name: indexes 11 and 12.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    internal static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    internal static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));
}
