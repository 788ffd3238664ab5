using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

public sealed class GameMessageTests : NetGameTest
{
    [Fact]
    public void AClientCannotSendTheKickOrBeginMessagesToTheServer()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var conn = ServerSideOf(host, a);
        On(a, () =>
        {
            for (int i = 0; i < 3; i++) a.Net.SendToServer(GameNetwork.MsgKicked);
            a.Net.SendToServer(GameNetwork.MsgBegin);
        });
        Assert.True(RunUntil(() => conn.Ignored == 4), "ignored, not handled");
        Assert.Equal(0, conn.Faults);
        Assert.True(a.Net.IsClientConnected);
        Assert.True(host.Net.IsHost);
        Assert.Equal(2, host.GetLobbyPlayerCount());
        Assert.True(host.Net.IsServerToClientOnly(GameNetwork.MsgKicked) && host.Net.IsServerToClientOnly(GameNetwork.MsgBegin));
    }
}
