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

    [Theory]
    [InlineData(LevelKind.Island)]
    [InlineData(LevelKind.Desert)]
    public void A_battle_island_has_a_spawn_point_for_every_fighter_and_the_player_spread_over_dry_open_land(LevelKind kind)
    {
        var l = LevelGenerator.Generate(kind);
        var points = l.SpawnPoints;
        Assert.True(points.Count >= GameManager.DefaultBotMax + 1, $"{points.Count} spawn points for {GameManager.DefaultBotMax} fighters and a player");
        foreach (var p in points)
        {
            float ground = l.Terrain.SampleHeight(p.X, p.Z);
            Assert.True(ground > l.WaterLevel + 1.5f, $"{p} is at the water");
            Assert.InRange(p.Y - ground, 0.05f, 0.5f);
            Assert.DoesNotContain(l.Buildings, b => MathF.Abs(b[0].Center.X - p.X) < b[0].Size.X / 2 + 1 && MathF.Abs(b[0].Center.Z - p.Z) < b[0].Size.Z / 2 + 1);
        }
        // Spread: no two close together, every quarter of the island has its share.
        for (int i = 0; i < points.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(new(points[i].X, points[i].Z), new(points[j].X, points[j].Z)) >= 25f, $"{points[i]} and {points[j]}");
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
            Assert.InRange(points.Count(p => MathF.Sign(p.X) == sx && MathF.Sign(p.Z) == sz), points.Count / 8, points.Count);
    }

    [Theory]
    [InlineData(LevelKind.Island)]
    [InlineData(LevelKind.Desert)]
    public void CarsParkOnDryLevelGroundBesideTheRoadsAndNoTreeOrRockStandsOnARoad(LevelKind kind)
    {
        var l = LevelGenerator.Generate(kind);
        Assert.InRange(l.ParkingSpots.Count, LevelGenerator.MinParked, LevelGenerator.MaxParked);
        Assert.Equal(LevelGenerator.Generate(kind).ParkingSpots, l.ParkingSpots);
        Assert.Equal(2, l.ParkingSpots.Select(s => s.kind).Distinct().Count());
        static float ToRoad(LevelLayout l, Vector2 c) => l.Roads.Min(r =>
        {
            var ab = r.b - r.a;
            float t = Math.Clamp(Vector2.Dot(c - r.a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(r.a + ab * t, c);
        });
        foreach (var (pos, _, _) in l.ParkingSpots)
        {
            var c = new Vector2(pos.X, pos.Z);
            Assert.True(pos.Y > l.WaterLevel + 1.5f, $"a car parks in the water at {pos}");
            Assert.True(l.Terrain.SampleNormal(pos.X, pos.Z).Y > 0.95f, $"a car parks on a slope at {pos}");
            Assert.Equal(l.Terrain.SampleHeight(pos.X, pos.Z), pos.Y, 3);
            Assert.All(l.Buildings, b => Assert.False(MathF.Abs(b[0].Center.X - c.X) < b[0].Size.X / 2 + 3 && MathF.Abs(b[0].Center.Z - c.Y) < b[0].Size.Z / 2 + 3, $"a car parks in a house at {pos}"));
            Assert.All(l.Trees, t => Assert.True(Vector2.Distance(new Vector2(t.pos.X, t.pos.Z), c) > 3, $"a car parks in a tree at {pos}"));
        }
        // Most stand by a road (the rest in towns, when the roads run out of room).
        Assert.True(l.ParkingSpots.Count(s => ToRoad(l, new Vector2(s.pos.X, s.pos.Z)) < 8) >= l.ParkingSpots.Count / 2);
        Assert.All(l.Trees, t => Assert.True(ToRoad(l, new Vector2(t.pos.X, t.pos.Z)) > LevelGenerator.RoadHalfWidth, $"a tree on a road at {t.pos}"));
        Assert.All(l.Rocks, r => Assert.True(ToRoad(l, new Vector2(r.pos.X, r.pos.Z)) > LevelGenerator.RoadHalfWidth + r.size * 0.35f, $"a rock on a road at {r.pos}"));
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
        Log.ToConsole = false;
        static bool IsStep(BoxSpec x) => x.Size.X < 1 && x.Size.Y < 0.3f;
        var l = LevelScenes.Layout(LevelKind.Island);
        var house = l.Buildings.First(b => b.Count(IsStep) >= 12);
        var steps = house.Where(IsStep).OrderBy(x => x.Center.Y).ToList();
        BoxSpec first = steps[0], last = steps[^1];
        float floor = first.Center.Y - first.Size.Y / 2, upper = last.Center.Y + last.Size.Y / 2;
        float z = first.Center.Z;

        // The game's character, in the island as the game loads it, walks on its own capsule and motor:
        // from the room to the foot of the stairs, then up them onto the upper floor.
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        world.Scenes.LoadScene("island");
        var foot = new Vector3(first.Center.X - first.Size.X / 2 - 0.4f, floor, z);
        var c = world.Templates.Instantiate(world.Templates.Get(Presets.TemplateName(0))!, foot + new Vector3(0, 0.05f, -1.6f), Quaternion.Identity)
            .GetComponent<PlayerCharacter>()!;
        for (int i = 0; i < 30; i++) world.Tick(1f / 60f);
        Assert.True(c.Motor!.IsGrounded());
        Assert.InRange(c.Transform.Position.Y - floor, -0.05f, 0.1f);

        Walk(foot, 3);
        var landing = new Vector3(last.Center.X + last.Size.X / 2 + 0.8f, upper, z);
        Walk(landing, 6);
        var p = c.Transform.Position;
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(landing.X, landing.Z)) < 0.3f, $"stopped at {p}, short of {landing}");
        Assert.InRange(p.Y - upper, -0.05f, 0.1f);
        Assert.True(c.Motor.IsGrounded());

        void Walk(Vector3 to, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                var d = to - c.Transform.Position;
                d.Y = 0;
                if (d.Length() < 0.1f) break;
                c.MoveTo(Vector3.Normalize(d));
                world.Tick(1f / 60f);
            }
            c.MoveTo(Vector3.Zero);
            for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
        }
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
