namespace Vandra.Smoke.Tests;

/// <summary>What a windowed test needs: the game to start and a display to draw on.</summary>
internal static class SmokeWindow
{
    public static string? Exe => Environment.GetEnvironmentVariable("VANDRA_EXE");

    /// <summary>
    /// Skips the test when there is no game or display to run it with, unless the run requires a window
    /// (./test under Xvfb sets VANDRA_REQUIRE_WINDOW=1): then a missing one is a failure.
    /// </summary>
    public static void Need()
    {
        string? missing = Exe == null ? "VANDRA_EXE (the game's vandra.dll)"
            : string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "a display (DISPLAY)" : null;
        if (missing == null) return;
        Assert.False(Environment.GetEnvironmentVariable("VANDRA_REQUIRE_WINDOW") == "1",
            $"the windowed smoke test needs {missing}; run it through ./test");
        Skip.If(true, $"no window: {missing} is not set (./test runs this under Xvfb)");
    }

    /// <summary>Runs the game with these arguments (and environment) until it exits; its exit code and all it printed.</summary>
    public static (int Code, string Output) Run(string[] args, TimeSpan timeout, params (string Name, string Value)[] env)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in env) psi.Environment[name] = value;
        psi.ArgumentList.Add(Exe!);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, outp.Result + err.Result);
    }
}
