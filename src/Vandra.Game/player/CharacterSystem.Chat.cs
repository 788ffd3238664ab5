using Vandra.Engine.Networking;
using Vandra.Game.Match;

namespace Vandra.Game.Player;

/// <summary>The character's chat: the owner sends a body; the server checks it, signs it with this character's name and relays it to every machine.</summary>
public partial class CharacterSystem
{
    /// <summary>Sends a chat body; the server puts this character's name in front (<see cref="MatchChat.ServerCompose"/>).</summary>
    public void SendChat(string text) => SendCommand(nameof(CmdSendMessage), text.Length > MatchChat.MaxSentLength ? text[..MatchChat.MaxSentLength] : text);

    [Command]
    private void CmdSendMessage([NetMaxLength(MatchChat.MaxSentLength)] string text, NetworkConnection? sender)
    {
        var line = NetworkGameplayManager.Of(World)?.chatLog.ServerCompose(sender?.Id ?? NetID, UserName, text, Time.time);
        if (line != null) SendRpc(nameof(RpcGotMessage), line);
    }

    [ClientRpc]
    private void RpcGotMessage([NetMaxLength(MatchChat.MaxLineLength)] string text) => NetworkGameplayManager.Of(World)?.AppendChat(text);
}
