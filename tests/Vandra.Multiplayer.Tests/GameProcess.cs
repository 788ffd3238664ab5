using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vandra.Multiplayer.Tests;

/// <summary>One run of the built game executable, with its output collected as it comes.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new();
    private readonly object _gate = new();

    private GameProcess(Process p) { _p = p; }

    /// <summary>The game's dll: $VANDRA_EXE, else the newest build next to this checkout.</summary>
    public static string Exe
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("VANDRA_EXE");
            if (!string.IsNullOrEmpty(env)) return env;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidates = new[] { "Release", "Debug" }
                    .Select(c => Path.Combine(dir.FullName, "src", "Vandra", "bin", c, "net10.0", "vandra.dll"))
                    .Where(File.Exists)
                    .OrderByDescending(File.GetLastWriteTimeUtc)
                    .ToList();
                if (candidates.Count > 0) return candidates[0];
            }
            throw new InvalidOperationException("the game is not built: set VANDRA_EXE or build src/Vandra");
        }
    }

    /// <summary>The match-making service's dll: $VANDRA_MATCHMAKER, else its newest build next to this checkout.</summary>
    public static string MatchmakerDll
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("VANDRA_MATCHMAKER");
            if (!string.IsNullOrEmpty(env)) return env;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var found = new[] { "Release", "Debug" }
                    .Select(c => Path.Combine(dir.FullName, "src", "Vandra.Matchmaker", "bin", c, "net10.0", "Vandra.Matchmaker.dll"))
                    .Where(File.Exists)
                    .OrderByDescending(File.GetLastWriteTimeUtc)
                    .FirstOrDefault();
                if (found != null) return found;
            }
            throw new InvalidOperationException("the match-making service is not built: set VANDRA_MATCHMAKER or build src/Vandra.Matchmaker");
        }
    }

    public static GameProcess Start(params string[] args) => StartDll(Exe, args);

    /// <summary>Runs <paramref name="dll"/> under dotnet with the arguments, collecting its output.</summary>
    public static GameProcess StartDll(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var g = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g._gate) g._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g._gate) g._out.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return g;
    }

    public string Output { get { lock (_gate) return _out.ToString(); } }

    public bool Contains(string text) => Output.Contains(text, StringComparison.Ordinal);

    /// <summary>How many times the text occurs in the output so far.</summary>
    public int Count(string text)
    {
        var o = Output;
        int n = 0;
        for (int i = o.IndexOf(text, StringComparison.Ordinal); i >= 0; i = o.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the text occurs at least <paramref name="times"/> times; false on timeout or exit.</summary>
    public bool WaitForCount(string text, int times, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Count(text) >= times) return true;
            if (_p.HasExited) return Count(text) >= times;
            Thread.Sleep(50);
        }
        return false;
    }

    public bool WaitFor(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Contains(text)) return true;
            if (_p.HasExited) return Contains(text);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits for the exit; kills the process when it takes longer and returns -1.</summary>
    public int WaitExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) { Kill(); return -1; }
        _p.WaitForExit();
        return _p.ExitCode;
    }

    private void Kill()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }

    public bool HasExited => _p.HasExited;

    /// <summary>A TCP port on loopback that nothing uses right now.</summary>
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A UDP port on loopback that nothing uses right now.</summary>
    public static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
