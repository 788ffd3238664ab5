using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Levels;

public class LevelSolidsTests
{
    [Fact]
    public void Tree_trunks_and_rocks_on_the_island_are_solid()
    {
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1" }) { Version = "test" };
        try
        {
            CheckSolids(world, net);
        }
        finally
        {
            net.Stop();
        }
    }

    private static void CheckSolids(World world, NetworkManager net)
    {
        Assert.True(net.StartServer(0, 4, "island"));
        var sw = Stopwatch.StartNew();
        while (NetworkGameplayManager.Of(world) is not { Identity.IsSpawned: true } && sw.Elapsed.TotalSeconds < 30) world.Tick(1f / 60f);
        Assert.True(NetworkGameplayManager.Of(world) is { Identity.IsSpawned: true }, "the island did not load");

        var layout = LevelGenerator.Generate(LevelKind.Island);
        var physics = PhysicsSystem.Of(world);
        foreach (var (pos, _, _) in layout.Trees.Take(20))
        {
            var from = pos + new Vector3(3f, 1.2f, 0);
            Assert.True(physics.Raycast(from, -Vector3.UnitX, 5f, CombatLayers.ShotMask, out var hit), $"no trunk at {pos}");
            Assert.InRange(hit.Distance, 2.6f, 2.8f);
        }
        foreach (var (pos, size) in layout.Rocks.Take(20))
        {
            var from = pos + new Vector3(size + 2f, size * 0.3f, 0);
            Assert.True(physics.Raycast(from, -Vector3.UnitX, size + 2f, CombatLayers.ShotMask, out _), $"no rock at {pos}");
        }
    }
}
