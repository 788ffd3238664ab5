using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>The in-match menu of single player: Escape opens it and pauses, Escape or "继续游戏" goes on, "退出比赛" goes Home.</summary>
public sealed class InGameMenuTests : MenuTest
{
    private InGameMenu InLevel()
    {
        BootAndCreateFirstCharacter();
        Click("Button(Start)");
        TickSeconds(3.5f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        var menu = InGameMenu.Current;
        Assert.NotNull(menu);
        Assert.False(menu.IsOpen);
        return menu;
    }

    [Fact]
    public void Escape_pauses_single_player_and_escape_again_resumes_except_on_a_touch_device()
    {
        var menu = InLevel();
        MouseLock.MouseLocked = true;
        Press(Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(0, World.Time.timeScale);
        Assert.False(MouseLock.MouseLocked);
        Assert.Equal(InGameMenu.PausedText, menu.StateLabel!.text);
        Assert.Equal("ShowPause", World.Host.CallLog[^1]);
        Settle();
        Assert.True(Shows("继续游戏") && Shows("退出比赛") && Shows(InGameMenu.PausedText));
        var failures = UiContrast.Failures(World).Where(f => f.StartsWith("GameMenuCanvas", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join('\n', failures));
        // Paused: the match clock stands still while the menu is open.
        float before = World.Time.time;
        Tick(30);
        Assert.Equal(before, World.Time.time);

        Press(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(1, World.Time.timeScale);
        Assert.True(MouseLock.MouseLocked);
        Assert.Equal("ShowCtrl", World.Host.CallLog[^1]);
        Settle();
        Assert.False(Shows("继续游戏"));
        Tick(30);
        Assert.True(World.Time.time > before);

        // The button does the same as the second Escape.
        Press(Key.Escape);
        Settle();
        Click("继续游戏");
        Assert.False(menu.IsOpen);
        Assert.Equal(1, World.Time.timeScale);
        Assert.Equal("island", World.Scenes.ActiveSceneName);

        // On a touch device Escape leaves the menu to the HUD's pause button.
        Vandra.IsMobile = true;
        Press(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(1, World.Time.timeScale);
        menu.Pause();
        Assert.True(menu.IsOpen);
        Assert.Equal(0, World.Time.timeScale);
        Assert.True(Logged("Pause Button Clicked"));
    }

    [Fact]
    public void Quitting_the_match_lands_on_home_with_the_clock_running()
    {
        InLevel();
        var gn = (GameNetwork)Vandra.gameNetwork!;
        Press(Key.Escape);
        Settle();
        Click("退出比赛");
        TickSeconds(0.5f);
        Assert.False(gn.Net.IsActive);
        Assert.Equal(GameSetup.MainMenuScene, World.Scenes.ActiveSceneName);
        Assert.Equal("Home", CurrentPage);
        Assert.Equal(1, World.Time.timeScale);
        Assert.False(MouseLock.MouseLocked);
        Assert.Null(InGameMenu.Current);
    }
}
