using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vandra.Matchmaker.Tests;

/// <summary>The built service started as a program from another folder.</summary>
public class ServiceProcessTests
{
    private sealed class Service : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _out = new();
        private readonly string _cwd = Directory.CreateTempSubdirectory("vandra-mm-cwd").FullName;
        public int Port { get; } = FreePort();

        public Service(params string[] extra)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = _cwd,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vandra.Matchmaker.dll"));
            psi.ArgumentList.Add("--port");
            psi.ArgumentList.Add(Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--no-reachability-check");
            foreach (string a in extra) psi.ArgumentList.Add(a);
            psi.Environment.Remove("ASPNETCORE_ENVIRONMENT");
            psi.Environment.Remove("DOTNET_ENVIRONMENT");
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Output { get { lock (_out) return _out.ToString(); } }

        public async Task<HttpClient> Ready()
        {
            var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
            for (int i = 0; i < 300 && !Output.Contains("Application started", StringComparison.Ordinal); i++)
            {
                Assert.False(_p.HasExited, "the service exited: " + Output);
                await Task.Delay(50);
            }
            Assert.Contains("Application started", Output);
            return http;
        }

        public void Dispose()
        {
            try { _p.Kill(true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10_000);
            _p.Dispose();
            try { Directory.Delete(_cwd, true); } catch (IOException) { }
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

    [Fact]
    public async Task From_another_folder_it_finds_its_settings_runs_in_production_and_logs_no_line_per_request()
    {
        using var svc = new Service();
        using HttpClient http = await svc.Ready();
        int before = svc.Output.Split('\n').Length;
        for (int i = 0; i < 10; i++) (await http.GetAsync("/api/matches")).EnsureSuccessStatusCode();
        (await http.GetAsync("/no/such/route")).Dispose();
        await Task.Delay(300);
        string output = svc.Output;
        Assert.Contains("Content root path: " + AppContext.BaseDirectory, output);
        Assert.Contains("Hosting environment: Production", output);
        Assert.Equal(before, output.Split('\n').Length);
        Assert.DoesNotContain("Request starting", output);
    }

    [Fact]
    public async Task Request_logging_writes_one_line_a_request_when_asked()
    {
        using var svc = new Service("--log-requests");
        using HttpClient http = await svc.Ready();
        for (int i = 0; i < 3; i++) (await http.GetAsync("/api/matches?page=" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).EnsureSuccessStatusCode();
        await Task.Delay(300);
        string output = svc.Output;
        Assert.Equal(3, output.Split('\n').Count(l => l.Contains("GET /api/matches 200 ", StringComparison.Ordinal)));
        Assert.DoesNotContain("Request starting", output);
    }
}
