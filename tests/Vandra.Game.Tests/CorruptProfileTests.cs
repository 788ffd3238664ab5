using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>A profile file that cannot be read: set aside, a fresh start, and the player is told once.</summary>
public sealed class CorruptProfileTests : MenuTest
{
    private static readonly string Dir = Directory.CreateTempSubdirectory("vandra-corrupt-").FullName;
    private static readonly string PrefsFile = Path.Combine(Dir, "prefs.json");

    public CorruptProfileTests() : base(Corrupt()) { }

    private static PreferenceStore Corrupt()
    {
        File.WriteAllText(PrefsFile, "{ \"PlayerInfo\": \"500|2|0\", broken");
        return new PreferenceStore(PrefsFile);
    }

    [Fact]
    public void The_player_is_told_once_which_file_was_set_aside()
    {
        Boot();
        var aside = Directory.GetFiles(Dir, "prefs.json.corrupt-*").Single();
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, MainMenuManager.CorruptProfileText, Path.GetFileName(aside));
        Assert.True(Shows(text), "visible: " + string.Join(" | ", World.UI.VisibleTexts()));
        Assert.Equal("0|1|0", Prefs.GetString("PlayerInfo"));
        TickSeconds(9f);
        Assert.False(Shows(text));
        // Back to the menu later in the run: not told again.
        Vandra.gameManager!.Location = BannerLocation.GameBack;
        World.Scenes.LoadScene(GameSetup.MainMenuScene);
        Tick(3);
        Assert.False(Shows(text));
    }
}
