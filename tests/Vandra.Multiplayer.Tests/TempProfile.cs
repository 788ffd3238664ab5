using System.Globalization;

namespace Vandra.Multiplayer.Tests;

/// <summary>A profile of its own in a temporary folder, for runs of the executable; removed on dispose.</summary>
public sealed class TempProfile : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public TempProfile(string name) => Dir = Directory.CreateTempSubdirectory(name);

    public DirectoryInfo Dir { get; }

    public string Prefs => Path.Combine(Dir.FullName, "prefs.json");

    public static string Port() => GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);

    /// <summary>A first character, made through the menu as a player makes it.</summary>
    public void CreateCharacter()
    {
        var script = Path.Combine(Dir.FullName, "create.vs");
        File.WriteAllText(script, """
            click Button(EnterHome)
            click Button(NewCharacter)
            expect 创建角色
            click Button(Create)
            """);
        using var p = GameProcess.Start("--headless", "--prefs", Prefs, "--script", script);
        Assert.True(p.WaitExit(Limit) == 0, p.Output);
    }

    public void Dispose()
    {
        try { Dir.Delete(true); } catch (IOException) { }
    }
}
