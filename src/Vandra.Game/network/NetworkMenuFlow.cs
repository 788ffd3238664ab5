using Vandra.Engine.Networking;

namespace Vandra.Game.Network;

/// <summary>
/// The menu's pages on network events: the lobby once hosting or connected, home when the connection
/// ends or a match returns to the menu, and the reason a connection ended, shown once the menu is up.
/// </summary>
public sealed class NetworkMenuFlow
{
    private readonly GameNetwork _gn;
    private string? _pendingMessage;
    private bool _leftLobbyScene;

    public NetworkMenuFlow(GameNetwork gn) => _gn = gn;

    /// <summary>The server's kick message arrived on this client's connection.</summary>
    public bool Kicked { get; set; }

    /// <summary>The player is leaving the lobby by its button, which opens the page to go back to itself.</summary>
    public bool LeavingLobby { get; set; }

    /// <summary>Shows a message held back while the menu loaded, once it has a page open.</summary>
    public void ShowPendingMessage(MainMenuManager menu)
    {
        if (_pendingMessage == null || menu.currentPanel == null) return;
        var text = _pendingMessage;
        _pendingMessage = null;
        _gn.ShowMessage(text);
    }

    public void HostStarted()
    {
        var menu = _gn.Menu;
        if (menu == null) return;
        Debuger.Log("Received server info " + "Hosting " + _gn.NetworkAddress);
        if (!_gn.Net.IsLocalOnly) menu.OpenPanelByName("Lobby");
    }

    public void ClientConnected()
    {
        JoinReturn.Of(_gn.World).Reached();
        _leftLobbyScene = false;
        if (!_gn.Net.IsServer) _gn.Menu?.OpenPanelByName("Lobby");
    }

    /// <summary>
    /// Back to the form the join started from when the lobby was never reached, else to Home; and the
    /// reason the connection ended unless this machine left by itself.
    /// </summary>
    public void ClientDisconnected(NetworkConnection conn, NetDisconnectInfo info)
    {
        if (!LeavingLobby) JoinReturn.Of(_gn.World).Return(_gn.Menu);
        if (!conn.IsLocal)
        {
            var text = DisconnectText(info, Kicked);
            if (text != null)
            {
                if (!_gn.IsOnLobby())
                {
                    // Back to the menu, which loads now; the message shows there.
                    var gm = _gn.Gm;
                    if (gm != null) gm.Location = BannerLocation.GameBack;
                    _pendingMessage = text;
                }
                else _gn.ShowMessage(text);
            }
        }
        Kicked = false;
    }

    /// <summary>The message a client shows when its connection ended; null when it left by itself.</summary>
    public static string? DisconnectText(NetDisconnectInfo info, bool kicked)
    {
        if (kicked) return NetTexts.Kicked;
        return info.Reason switch
        {
            NetDisconnectReason.Stopped => null,
            NetDisconnectReason.Refused or NetDisconnectReason.ServerClosed => info.Message switch
            {
                NetTexts.ReasonFull => NetTexts.ServerFull,
                NetTexts.ReasonVersion => NetTexts.VersionMismatch,
                NetTexts.ReasonPassword => NetTexts.WrongPassword,
                NetTexts.ReasonSinglePlayer => NetTexts.SinglePlayerMatch,
                "kicked" => NetTexts.Kicked,
                _ => info.Reason == NetDisconnectReason.Refused ? NetTexts.ConnectFailed : NetTexts.ConnectionLost,
            },
            NetDisconnectReason.ConnectionFailed => NetTexts.ConnectFailed,
            _ => NetTexts.ConnectionLost,
        };
    }

    public void LobbyClientSceneChanged()
    {
        if (_gn.IsOnLobby())
        {
            // Back in the menu after a match (not the menu it connected from).
            if (_leftLobbyScene) _gn.Menu?.OpenPanelByName("Home");
            _leftLobbyScene = false;
        }
        else _leftLobbyScene = true;
    }
}
