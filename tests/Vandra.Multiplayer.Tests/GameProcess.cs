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

    public static GameProcess Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Exe);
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

    /// <summary>A UDP port on loopback that nothing uses right now.</summary>
    public static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
