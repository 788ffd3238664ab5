using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

/// <summary>The real game from the menu into a single-player match on the island, with its HUD.</summary>
public abstract class HudMatchTest : MenuTest
{
    protected PlayerHUDCanvas Hud => (PlayerHUDCanvas)Vandra.Hud!;
    protected PlayerManager Players => (PlayerManager)Vandra.playerManager!;
    protected PlayerCharacter Me => (PlayerCharacter)Players.PlayingCharacter!;
    protected NetworkGameplayManager Match => (NetworkGameplayManager)Vandra.NetworkGameplay!;

    /// <summary>
    /// Home → "开始游戏", then frames until the HUD shows the playing character; with <paramref name="battle"/>
    /// the island's countdown is cut short (its authored 20 s) and the battle has begun.
    /// </summary>
    protected void StartSinglePlayer(bool battle = true)
    {
        BootAndCreateFirstCharacter("小明");
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        Click("Button(Start)");
        for (int i = 0; i < 600 && !(Vandra.Hud is PlayerHUDCanvas h && h.Free); i++) Tick();
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        Assert.True(Hud.Free, "the HUD never became free");
        if (!battle) return;
        var rules = (BattleRoyaleGamePlay)Match;
        rules.CountdownToPlane = 0;
        for (int i = 0; i < 120 && !rules.IsBattleStart; i++) Tick();
        Assert.True(rules.IsBattleStart);
        Tick(2);
    }

    protected void PressButton(Key key) => Press(key);
}

/// <summary>
/// The tests that play a whole match on the island take turns with each other, so together they load
/// the machine like one match (the network tests beside them wait on the wall clock).
/// </summary>
[CollectionDefinition(Name)]
public sealed class IslandMatches
{
    public const string Name = "island matches";
}
