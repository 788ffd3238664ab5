using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

public sealed class GameMessageTests : NetGameTest
{
    [Fact]
    public void AClientDoesNotSendTheKickOrBeginMessagesToTheServer()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var conn = ServerSideOf(host, a);
        On(a, () =>
        {
            for (int i = 0; i < 3; i++) a.Net.SendToServer(GameNetwork.MsgKicked);
            a.Net.SendToServer(GameNetwork.MsgBegin);
        });
        // Both sides declare them server-to-client only: the client keeps them back, and the server
        // would count one that arrives anyway as a fault of its sender.
        Assert.True(LogCount($"[Network] message {GameNetwork.MsgKicked} not sent: only a server sends it") == 3);
        RunUntil(() => false, 0.3);
        Assert.Equal((0, 0), (conn.Faults, conn.Ignored));
        Assert.True(a.Net.IsClientConnected);
        Assert.True(host.Net.IsHost);
        Assert.Equal(2, host.GetLobbyPlayerCount());
        Assert.True(host.Net.IsServerToClientOnly(GameNetwork.MsgKicked) && host.Net.IsServerToClientOnly(GameNetwork.MsgBegin));
        Assert.True(a.Net.IsServerToClientOnly(GameNetwork.MsgKicked) && a.Net.IsServerToClientOnly(GameNetwork.MsgBegin));
    }
}
