using Vandra.Engine.Networking;
using Vandra.Game.Match;

namespace Vandra.Game.Player;

/// <summary>The character's chat: the server caps, escapes and rate-limits a line and relays it to every machine.</summary>
public partial class CharacterSystem
{
    private float _lastChatTime = float.NegativeInfinity;

    public void SendChat(string text) => SendCommand(nameof(CmdSendMessage), text);

    [Command]
    private void CmdSendMessage([NetMaxLength(MaxChatLength)] string text)
    {
        if (Time.time - _lastChatTime < 0.5f) return;
        _lastChatTime = Time.time;
        var body = EscapeMarkup(text.Length > MaxChatLength ? text[..MaxChatLength] : text).Replace('\n', ' ');
        var who = UserName.Length > 0 ? UserName : "N/A";
        SendRpc(nameof(RpcGotMessage), EscapeMarkup(who) + ": " + body);
    }

    public static string EscapeMarkup(string s) => s.Replace("<", "\u2039").Replace(">", "\u203A");

    [ClientRpc]
    private void RpcGotMessage([NetMaxLength(200)] string text) => NetworkGameplayManager.Of(World)?.AppendChat(text);
}
