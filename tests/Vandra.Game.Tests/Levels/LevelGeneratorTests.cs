using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Levels;

public class LevelGeneratorTests
{
    [Theory]
    [InlineData(LevelKind.Island)]
    [InlineData(LevelKind.Desert)]
    [InlineData(LevelKind.Training)]
    [InlineData(LevelKind.Arena)]
    public void LayoutsAreTheSameOnEveryRun(LevelKind kind)
    {
        var a = LevelGenerator.Generate(kind);
        var b = LevelGenerator.Generate(kind);
        Assert.Equal(a.SpawnPoints, b.SpawnPoints);
        Assert.Equal(a.LootPoints, b.LootPoints);
        Assert.Equal(a.Buildings.SelectMany(x => x), b.Buildings.SelectMany(x => x));
        Assert.Equal(a.Terrain.SampleHeight(12.5f, -40f), b.Terrain.SampleHeight(12.5f, -40f));
    }

    [Theory]
    [InlineData(LevelKind.Island)]
    [InlineData(LevelKind.Desert)]
    public void IslandsHaveTownsAndDrySpawnPointsOnTheMap(LevelKind kind)
    {
        var l = LevelGenerator.Generate(kind);
        Assert.InRange(l.Terrain.Extent, 900, 1200);
        Assert.True(l.Towns.Count >= 4, $"{l.Towns.Count} towns");
        Assert.True(l.SpawnPoints.Count >= 20, $"{l.SpawnPoints.Count} spawn points");
        foreach (var s in l.SpawnPoints)
        {
            Assert.True(s.Y > l.WaterLevel + 1, $"spawn point {s} is in the water");
            Assert.InRange(MathF.Abs(s.X), 0, l.Terrain.HalfExtent);
            Assert.InRange(MathF.Abs(s.Z), 0, l.Terrain.HalfExtent);
        }
        // The rim is sea, the middle of a town is land.
        Assert.True(l.Terrain.SampleHeight(-l.Terrain.HalfExtent + 2, 0) < l.WaterLevel);
        Assert.All(l.Towns, t => Assert.True(l.Terrain.SampleHeight(t.Center.X, t.Center.Y) > l.WaterLevel + 2));
    }

    [Fact]
    public void LootIsDenserInTowns()
    {
        var l = LevelGenerator.Generate(LevelKind.Island);
        float townArea = l.Towns.Sum(t => MathF.PI * t.Radius * t.Radius);
        int inTowns = l.LootPoints.Count(p => l.Towns.Any(t => Vector2.Distance(t.Center, new Vector2(p.X, p.Z)) < t.Radius + 1));
        float landArea = l.Terrain.Extent * l.Terrain.Extent * 0.4f;
        Assert.True(inTowns / townArea > 3 * (l.LootPoints.Count - inTowns) / landArea,
            $"{inTowns} of {l.LootPoints.Count} loot points in towns");
    }

    [Fact]
    public void TwoFloorBuildingsHaveStairsUpToTheUpperFloor()
    {
        var l = LevelGenerator.Generate(LevelKind.Island);
        var house = l.Buildings.First(b => b.Count(x => x.Size.Y < 0.3f && x.Size.X < 1) >= 12);
        var steps = house.Where(x => x.Size.X < 1 && x.Size.Y < 0.3f).OrderBy(x => x.Center.Y).ToList();
        float rise = steps[1].Center.Y - steps[0].Center.Y;
        Assert.InRange(rise, 0.2f, 0.3f); // climbable with a 0.3 step offset
        float topOfStairs = steps[^1].Center.Y + steps[^1].Size.Y / 2;
        float upperFloor = house.Where(x => x.Size.Y == 0.2f).Max(x => x.Center.Y + 0.1f);
        Assert.InRange(topOfStairs - upperFloor, -0.05f, 0.05f);
    }

    [Fact]
    public void TerrainChunksFitSixteenBitIndicesAndFaceUp()
    {
        var l = LevelGenerator.Generate(LevelKind.Training);
        var meshes = TerrainMeshes.Build(l);
        Assert.All(meshes, m => Assert.True(m.Vertices.Length < 65536));
        Assert.All(meshes, m => Assert.All(m.Normals, n => Assert.True(n.Y > 0.5f)));
    }

    [Theory]
    [InlineData(LevelKind.Island)]
    [InlineData(LevelKind.Desert)]
    public void No_spawn_or_loot_point_lies_inside_a_trunk_or_a_rock(LevelKind kind)
    {
        var l = LevelGenerator.Generate(kind);
        var solids = l.Trees.Select(t => (c: new Vector2(t.pos.X, t.pos.Z), half: 0.25f + 0.4f))
            .Concat(l.Rocks.Select(r => (c: new Vector2(r.pos.X, r.pos.Z), half: r.size * 0.35f + 0.4f))).ToList();
        foreach (var p in l.SpawnPoints.Concat(l.LootPoints))
        {
            var q = new Vector2(p.X, p.Z);
            Assert.DoesNotContain(solids, s => MathF.Abs(q.X - s.c.X) < s.half && MathF.Abs(q.Y - s.c.Y) < s.half);
        }
    }
}
