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

    /// <summary>
    /// The preference file of player <paramref name="name"/> under <paramref name="root"/>, written on first use with
    /// one character as creating it on the character page leaves it (starting a match needs one).
    /// </summary>
    public static string CharacterPrefs(string root, string name)
    {
        var prefs = Path.Combine(root, name, "prefs.json");
        if (!File.Exists(prefs))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
            File.WriteAllText(prefs, $$"""{ "CHARACTERS": ",K-{{name}}", "CHARACTER_K-{{name}}": "{{name}}", "CharacterIndex_K-{{name}}": 0 }""");
        }
        return prefs;
    }

    public void Dispose()
    {
        try { Dir.Delete(true); } catch (IOException) { }
    }
}
