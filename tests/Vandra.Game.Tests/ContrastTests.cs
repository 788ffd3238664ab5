using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>Every text of the menu's pages and pop-ups is readable: at least 4.5:1 against whatever is behind it.</summary>
public sealed class ContrastTests : MenuTest
{
    private readonly List<string> _failures = new();

    private void Audit(string where)
    {
        TickSeconds(0.4f);
        foreach (var f in UiContrast.Failures(World)) _failures.Add(where + ": " + f);
    }

    [Fact]
    public void The_contrast_formula_gives_the_known_figures()
    {
        Assert.Equal(21, UiContrast.Ratio(Color32.White, Color32.Black), 2);
        Assert.Equal(1, UiContrast.Ratio(Color32.Gray, Color32.Gray), 5);
        Assert.Equal(4.54, UiContrast.Ratio(new Color32(118, 118, 118), Color32.White), 2);
    }

    [Fact]
    public void Every_text_of_the_menu_reaches_4_5_to_1()
    {
        Boot();
        Audit("Welcome");
        Click("Button(EnterHome)");
        Audit("Home, no character");
        Click("Button(NewCharacter)");
        Audit("ChangeCharacter, create");
        Click("Button(Create)");
        Audit("Home");
        // As a platform host shows it (without one it hides).
        var email = World.FindObjectOfType<EmailManager>(true)!;
        email.Enabled = false;
        email.GameObject.SetActive(true);
        email.setEmail("service");
        Audit("Home, with the host's e-mail address");
        Menu.OpenPanelByName("ChangeCharacter");
        Audit("ChangeCharacter, select");
        Menu.OpenPanelByName("SelectLevel");
        Audit("SelectLevel");

        Menu.OpenPanelByName("Multiplayer");
        Audit("Multiplayer");
        Click("ViewSelect");
        Audit("Multiplayer, the view list open");
        Click("第三人称");
        var form = PageComponent<ConnectionInfo>("Multiplayer");
        form.ServerIPText!.SetTextWithoutNotify("not a host!");
        form.PortText!.SetTextWithoutNotify("0");
        form.ServerNameText!.SetTextWithoutNotify("");
        form.ServerNameFillterText!.SetTextWithoutNotify("");
        form.CheckServerIP();
        form.CheckPort();
        form.CheckServerName();
        Audit("Multiplayer, every field refused");

        Menu.OpenPanelByName("FindGame");
        var list = PageComponent<GUIGameRoomLoader>("FindGame");
        list.Draw([new MatchInfo(1, "Vandra", 2, 8, false), new MatchInfo(2, "私人", 1, 4, true)]);
        Audit("FindGame");
        Menu.OpenPanelByName("Connecting");
        Audit("Connecting");

        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.NetworkPort = 0;
        Menu.OpenPanelByName("Multiplayer");
        Menu.HostGame();
        Assert.True(gn.Net.IsHost);
        Audit("Lobby, host");
        var lobby = PageComponent<GameLobby>("Lobby");
        lobby.OnBotNumberChanged("999");
        Audit("Lobby, bot count refused");

        Popup.Pop!.Asking("还有玩家未准备", null, null);
        Audit("Message pop-up");
        Popup.Pop.PopupObject!.Close();
        Popup.Pop.Asking("确定要离开吗？", () => { }, () => { });
        Audit("Choice pop-up");
        Popup.Pop.PopupObject!.Close();
        Popup.Pop.ShowPopupPassword();
        Audit("Password prompt");
        Popup.Pop.PopupPasswordObject!.GameObject.SetActive(false);
        MessageBox.Show("金币不足!", 5);
        Audit("Message box");

        Assert.True(_failures.Count == 0, string.Join('\n', _failures));
    }
}
