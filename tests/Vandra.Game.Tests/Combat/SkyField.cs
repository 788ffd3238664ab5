using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

/// <summary>
/// A battle-royale field on the combat fixture's peers: a ground wide enough for the whole route, four
/// spawn points, the battle-royale rules (their countdown held until a test lets it run out), the battle
/// centre at the origin, and the level's plane pieces: the launch circle, the fighters' spawner and
/// target registry.
/// </summary>
public static class SkyField
{
    public const string Name = "skyfield";

    private static void Build(World world)
    {
        CombatLayers.Setup(world);
        var ground = new GameObject(world, "Ground") { Tag = CombatLayers.SceneTag };
        ground.SetActive(false);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2400, 1, 2400);
        ground.SetActive(true);
        for (int i = 0; i < CombatFixture.Spawns.Length; i++)
        {
            var sp = new GameObject(world, "PlayerSpawner " + i);
            sp.Transform.Position = CombatFixture.Spawns[i];
            sp.AddComponent<PlayerSpawner>();
        }
        var rules = new GameObject(world, "GameplayManager");
        rules.AddComponent<NetworkIdentity>();
        rules.AddComponent<PlayersManager>();
        rules.AddComponent<ScoreManager>();
        rules.AddComponent<BattleRoyaleGamePlay>().CountdownToPlane = float.MaxValue;
        new GameObject(world, "CentreOfBattle").AddComponent<CentreOfBattle>();
        PlaneTemplates.AddToLevel(world, world.CreateObject("Level").Transform, Vector3.Zero, 200);
    }

    /// <summary>A host (or dedicated server) on the field asking for <paramref name="bots"/> fighters, the countdown held.</summary>
    public static NetworkManager Server(CombatFixture f, bool host = true, int bots = 0)
    {
        f.RegisterScenes = w => w.Scenes.Register(Name, _ => Build(w));
        var net = f.NewPeer();
        using (net.World.Enter()) Vandra.gameManager!.BotNumber = bots;
        Assert.True(host ? net.StartHost(0, 8, Name) : net.StartServer(0, 8, Name));
        Assert.True(f.RunUntil(() => Rules(net) != null), "the field did not load");
        return net;
    }

    public static BattleRoyaleGamePlay? Rules(NetworkManager net) =>
        net.World.FindObjectOfType<BattleRoyaleGamePlay>() is { } m && m.Identity is { IsSpawned: true } ? m : null;

    /// <summary>The countdown runs out: the rules launch the plane and board everybody, fighters first.</summary>
    public static Airplane StartBattle(CombatFixture f, NetworkManager server)
    {
        var rules = Rules(server)!;
        rules.CountdownToPlane = 0;
        Airplane? plane = null;
        Assert.True(f.RunUntil(() => rules.IsBattleStart && (plane = Airplane.Of(server.World)) != null), "the battle did not start");
        return plane!;
    }
}
