using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>A world running the real game from the boot scene into the main menu.</summary>
public abstract class MenuTest : GameTest
{
    protected MenuTest(PreferenceStore? prefs = null, int? seed = null) : base(prefs, seed) { }

    protected void Boot()
    {
        GameSetup.Install(World, new GameConfig { Headless = true, Port = 0 });
        World.Scenes.LoadScene(GameSetup.BootScene);
        Tick(3);
        Assert.Equal(GameSetup.MainMenuScene, World.Scenes.ActiveSceneName);
        Assert.NotNull(MainMenuManager.menu);
    }

    protected MainMenuManager Menu => MainMenuManager.menu!;
    protected bool PageShown(string name) => Menu.IsPanelOpened(name);
    protected string? CurrentPage => Menu.currentPanel?.Name;

    protected T PageComponent<T>(string page) where T : Component =>
        Menu.FindPanel(page)!.GetComponent<T>()!;

    protected void Settle() => TickSeconds(0.5f);

    /// <summary>From a fresh install: welcome, create the first character with the proposed name.</summary>
    protected void BootAndCreateFirstCharacter(string? name = null)
    {
        Boot();
        Click("Button(EnterHome)");
        Settle();
        Click("Button(NewCharacter)");
        Settle();
        if (name != null)
        {
            PageComponent<ChangeCharacterPanel>("ChangeCharacter").NameInputField!.text = name;
        }
        Click("Button(Create)");
        Settle();
        Assert.Equal("Home", CurrentPage);
    }

    protected void GiveCoins(int coins)
    {
        var dm = Vandra.dataManager!;
        dm.playerInfo = dm.playerInfo with { Coins = coins };
    }
}
