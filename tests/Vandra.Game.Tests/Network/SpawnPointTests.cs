using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

public sealed class SpawnPointTests : GameTest
{
    private void Spawners(params Vector3[] at)
    {
        var root = World.CreateObject("Level");
        foreach (var p in at)
        {
            var go = World.CreateObject("PlayerSpawner", root.Transform);
            go.Transform.Position = p;
            go.AddComponent<PlayerSpawner>();
        }
        Tick();
    }

    [Fact]
    public void WithoutSpawnersPlayersAppearAtTheOrigin() =>
        Assert.Equal(Vector3.Zero, PlayerManager.FindASpawnPoint(World, 0));

    [Fact]
    public void AnIndexInRangePicksThatSpawnerAndOthersPickAtRandom()
    {
        var a = new Vector3(1, 0, 0); var b = new Vector3(2, 0, 0); var c = new Vector3(3, 0, 0);
        Spawners(a, b, c);
        Assert.Equal(b, PlayerManager.FindASpawnPoint(World, 1));
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 60; i++) seen.Add(PlayerManager.FindASpawnPoint(World, i % 2 == 0 ? 5 : -1));
        Assert.Equal(new HashSet<Vector3> { a, b, c }, seen);
    }

    [Fact]
    public void TheOrderIsTheHierarchyOrderNotTheCreationOrder()
    {
        var first = World.CreateObject("North");
        var second = World.CreateObject("South");
        var made = World.CreateObject("PlayerSpawner", second.Transform);
        made.AddComponent<PlayerSpawner>();
        made.Transform.Position = new Vector3(1, 0, 0);
        var later = World.CreateObject("PlayerSpawner", first.Transform);
        later.AddComponent<PlayerSpawner>();
        later.Transform.Position = new Vector3(2, 0, 0);
        var root = World.CreateObject("PlayerSpawner");
        root.AddComponent<PlayerSpawner>();
        root.Transform.Position = new Vector3(3, 0, 0);
        Tick();
        Assert.Equal([later, made, root], SpawnPoints.Ordered(World).Select(s => s.GameObject).ToArray());
        // The spawn point a spawn or respawn asks for by index follows that order.
        Assert.Equal([later.Transform.Position, made.Transform.Position, root.Transform.Position],
            Enumerable.Range(0, 3).Select(i => PlayerManager.FindASpawnPoint(World, i)).ToArray());
    }

    [Fact]
    public void TheOrderFollowsTheLevelsBuildOnEveryMachine()
    {
        // The same build in two worlds gives the same order, whatever the lookup returns first.
        var positions = Enumerable.Range(0, 12).Select(i => new Vector3(i * 7 % 5, 0, i)).ToArray();
        Spawners(positions);
        var order = SpawnPoints.Ordered(World).Select(s => s.Transform.Position).ToArray();
        Assert.Equal(positions, order);
        using var other = new World(new WorldOptions { Prefs = new PreferenceStore(null) });
        var root = other.CreateObject("Level");
        foreach (var p in positions)
        {
            var go = other.CreateObject("PlayerSpawner", root.Transform);
            go.Transform.Position = p;
            go.AddComponent<PlayerSpawner>();
        }
        other.Tick(1 / 60f);
        Assert.Equal(order, SpawnPoints.Ordered(other).Select(s => s.Transform.Position).ToArray());
    }
}
