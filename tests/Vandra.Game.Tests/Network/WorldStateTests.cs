using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

/// <summary>A host and two clients in one process: each world resolves the hub to its own managers.</summary>
public sealed class WorldStateTests : NetGameTest
{
    private static object?[] ManagersOf(World w)
    {
        using var _ = w.Enter();
        return
        [
            Vandra.gameNetwork, Vandra.gameManager, Vandra.characterManager, Vandra.playerManager,
            Vandra.playerSave, Vandra.levelManager, Vandra.dataManager, MainMenuManager.menu, MessageBox.Instance,
            Popup.Pop, ADManager.Instance, GameLobby.instance, NotificationCenter.GetInstance(),
        ];
    }

    [Fact]
    public void A_host_and_two_clients_see_three_separate_sets_of_managers()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var b = JoinLobby(host, "Bob");
        var worlds = new[] { host.World, a.World, b.World };
        var sets = worlds.Select(ManagersOf).ToArray();
        for (int i = 0; i < worlds.Length; i++)
        {
            for (int k = 0; k < sets[i].Length; k++)
            {
                var m = sets[i][k];
                Assert.True(m != null, $"slot {k} is empty in world {i}");
                if (m is Component c) Assert.Same(worlds[i], c.World);
            }
            for (int j = i + 1; j < worlds.Length; j++)
                for (int k = 0; k < sets[i].Length; k++) Assert.NotSame(sets[i][k], sets[j][k]);
        }

        // A notification posted in one world reaches only that world's listeners.
        int heardOnA = 0, heardOnB = 0;
        On(a, () => NotificationCenter.GetInstance().RegisterObserver("Ping", _ => heardOnA++));
        On(b, () => NotificationCenter.GetInstance().RegisterObserver("Ping", _ => heardOnB++));
        On(a, () => NotificationCenter.GetInstance().PostNotification(new NotifyEvent("Ping", null)));
        Assert.Equal((1, 0), (heardOnA, heardOnB));

        // Outside every world the hub is empty, and filling it is refused.
        Assert.Null(World.Current);
        Assert.Null(Vandra.gameManager);
        Assert.Throws<InvalidOperationException>(() => Vandra.gameManager = host.Gm);
    }
}
