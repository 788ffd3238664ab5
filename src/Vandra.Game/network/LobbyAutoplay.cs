using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// Autoplay in the menus, through the widgets a player uses: in a lobby it presses "准备就绪"; a run that
/// joined an address given on the command line goes back to it after each match as a player would
/// ("多人游戏" on Home, the address and port into the connection form, "加入", and "确定" on a message in
/// the way, such as a refused attempt while the server is still restarting). Looks once a second.
/// </summary>
public sealed class LobbyAutoplay : Component
{
    public const int LookEvery = 60;
    public const string MultiplayerButton = "Button(Multiplayer)";
    public const string JoinButton = "Button(ConnectIP)";
    public const string MessageButton = "确定";

    /// <summary>The address to go back to; null to press only the ready button.</summary>
    public string? RejoinAddress;
    public int RejoinPort = GameNetwork.DefaultPort;

    private int _nextLook;
    private bool _reachedLobby;

    protected override void Update()
    {
        int frame = Time.frameCount;
        if (frame < _nextLook) return;
        _nextLook = frame + LookEvery;
        if (World.Services.Get<INetworkManager>() is not GameNetwork gn || MainMenuManager.menu is not { } menu) return;
        if (gn.Net.IsActive)
        {
            if (GameLobby.instance is { currentPlayerLobby: { } me } && me)
            {
                _reachedLobby = true;
                if (!me.IsReady && Press(GameLobby.ReadyButtonText)) Log.Info("Autoplay: ready");
            }
            return;
        }
        // The first join is the command line's own; after a lobby was reached, each way back is this one's.
        if (RejoinAddress == null || !_reachedLobby) return;
        if (Press(MessageButton)) return;
        var page = menu.currentPanel;
        if (page == null || !page) return;
        if (page.Name == "Home")
        {
            Press(MultiplayerButton);
            return;
        }
        if (page.GetComponent<ConnectionInfo>() is { ServerIPText: { } ip, PortText: { } port })
        {
            ip.text = RejoinAddress;
            port.text = RejoinPort.ToString(CultureInfo.InvariantCulture);
            if (Press(JoinButton)) Log.Info("Autoplay: joining " + RejoinAddress + ":" + port.text + " again");
        }
    }

    /// <summary>Presses the visible, interactable button with that object name or text, as its keyboard activation does.</summary>
    private bool Press(string label)
    {
        if (World.UI.FindClickable(label) is not { } hit || hit.target.GetComponentInParent<Button>() is not { } button) return false;
        button.Press();
        return true;
    }
}
