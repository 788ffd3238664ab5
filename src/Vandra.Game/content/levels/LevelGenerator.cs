using System.Numerics;
using Vandra.Engine;
using Vandra.Game.Network;

namespace Vandra.Game.Content;

/// <summary>Builds the level layouts from fixed seeds, identically on every machine.</summary>
public static class LevelGenerator
{
    /// <summary>
    /// Spawn points a battle-royale island has at least: one per computer fighter a match may be given
    /// (the game record's <c>BotMax</c>) and one for the player.
    /// </summary>
    public const int MaxFighters = GameManager.DefaultBotMax, BattleSpawnPoints = MaxFighters + 1;
    /// <summary>Smallest distances between spawn points, tried in turn until there are enough.</summary>
    private static readonly float[] SpawnSpacings = [45, 35, 25];

    public static LevelLayout Generate(LevelKind kind) => kind switch
    {
        LevelKind.Island => Island(1201, 256, 4f, desert: false),
        LevelKind.Desert => Island(5507, 256, 4f, desert: true),
        LevelKind.Training => Flat(LevelKind.Training, 64, 4f, 77),
        _ => Flat(LevelKind.Arena, 48, 3f, 91),
    };

    private static LevelLayout Island(int seed, int size, float cell, bool desert)
    {
        var hf = new Heightfield(size, cell);
        var noise = new Noise(seed);
        float half = hf.HalfExtent;
        for (int x = 0; x <= size; x++)
            for (int z = 0; z <= size; z++)
            {
                var p = hf.GridToWorld(x, z);
                float nx = p.X / half, nz = p.Z / half;
                // Island mask: land in the middle, sea at the rim, a ragged coast from noise.
                float r = MathF.Sqrt(nx * nx + nz * nz) + (noise.Fbm(nx * 2.2f + 3, nz * 2.2f - 1, 3) - 0.5f) * 0.35f;
                float mask = Math.Clamp((0.86f - r) / 0.3f, -1f, 1f);
                float hills = noise.Fbm(nx * 3.1f, nz * 3.1f, 5);
                float ridges = 1 - MathF.Abs(noise.Fbm(nx * 1.7f + 11, nz * 1.7f + 5, 4) * 2 - 1);
                float h = mask > 0
                    ? mask * (4f + hills * (desert ? 26f : 38f) + ridges * ridges * (desert ? 10f : 26f))
                    : mask * 14f;
                hf.Heights[x, z] = h - 1.5f;
            }
        var layout = new LevelLayout(desert ? LevelKind.Desert : LevelKind.Island, hf) { WaterLevel = 0 };
        if (desert)
        {
            layout.Grass = new Color32(214, 178, 110);
            layout.Sand = new Color32(232, 206, 150);
            layout.Rock = new Color32(170, 120, 85);
            layout.RoadColor = new Color32(150, 120, 90);
        }
        var rng = new SeededRandom(seed * 31 + 7);

        // Towns on gentle, dry ground, apart from each other.
        string[] names = desert ? ["绿洲镇", "石堡", "风车村", "矿场"] : ["港口镇", "山谷村", "学校", "渔村", "军营"];
        int tries = 0;
        while (layout.Towns.Count < names.Length && tries++ < 4000)
        {
            var c = new Vector2(rng.Range(-half * 0.65f, half * 0.65f), rng.Range(-half * 0.65f, half * 0.65f));
            float h = hf.SampleHeight(c.X, c.Y);
            if (h < 3f || hf.SampleNormal(c.X, c.Y).Y < 0.93f) continue;
            if (layout.Towns.Any(t => Vector2.Distance(t.Center, c) < 230)) continue;
            layout.Towns.Add(new TownSpec(names[layout.Towns.Count], c, rng.Range(45f, 70f)));
        }
        foreach (var t in layout.Towns) hf.Flatten(t.Center, t.Radius, 30);
        for (int i = 0; i + 1 < layout.Towns.Count; i++) layout.Roads.Add((layout.Towns[i].Center, layout.Towns[i + 1].Center));

        var wall = desert ? new Color32(215, 190, 150) : new Color32(220, 214, 200);
        var accent = desert ? new Color32(160, 90, 60) : new Color32(170, 70, 60);
        foreach (var t in layout.Towns)
        {
            int n = rng.Range(7, 12);
            for (int i = 0, placed = 0; i < 60 && placed < n; i++)
            {
                float a = rng.Range(0, MathF.Tau), d = rng.Range(8, t.Radius - 8);
                var c = t.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
                if (!PlaceBuilding(layout, c, rng, wall, accent)) continue;
                placed++;
            }
        }
        // Single houses in the country.
        for (int i = 0, placed = 0; i < 400 && placed < 24; i++)
        {
            var c = new Vector2(rng.Range(-half * 0.8f, half * 0.8f), rng.Range(-half * 0.8f, half * 0.8f));
            if (hf.SampleHeight(c.X, c.Y) < 3f || hf.SampleNormal(c.X, c.Y).Y < 0.95f) continue;
            if (layout.Towns.Any(t => Vector2.Distance(t.Center, c) < t.Radius + 25)) continue;
            hf.Flatten(c, 9, 8);
            if (PlaceBuilding(layout, c, rng, wall, accent)) placed++;
        }

        // Nature.
        for (int i = 0; i < 3000 && layout.Trees.Count < (desert ? 90 : 420); i++)
        {
            var c = new Vector2(rng.Range(-half, half), rng.Range(-half, half));
            float h = hf.SampleHeight(c.X, c.Y);
            if (h < 2.5f || hf.SampleNormal(c.X, c.Y).Y < 0.85f || NearTown(layout, c, 8)) continue;
            layout.Trees.Add((new Vector3(c.X, h - 0.2f, c.Y), rng.Range(1.8f, 3.2f), rng.Range(6f, 11f)));
        }
        for (int i = 0; i < 1200 && layout.Rocks.Count < 140; i++)
        {
            var c = new Vector2(rng.Range(-half, half), rng.Range(-half, half));
            float h = hf.SampleHeight(c.X, c.Y);
            if (h < 0.5f || NearTown(layout, c, 5)) continue;
            layout.Rocks.Add((new Vector3(c.X, h - 0.3f, c.Y), rng.Range(1f, 3.5f)));
        }

        // Spawn points spread over dry land, clear of trees, rocks and houses: far apart first, then closer
        // while there are fewer than a full match needs (from a generator of their own, so the rest of the
        // level draws what it always did). Loot outdoors a little, indoors a lot.
        for (int i = 0; i < 2000 && layout.SpawnPoints.Count < 32; i++)
        {
            var c = new Vector2(rng.Range(-half * 0.75f, half * 0.75f), rng.Range(-half * 0.75f, half * 0.75f));
            float h = hf.SampleHeight(c.X, c.Y);
            if (h < 2f || hf.SampleNormal(c.X, c.Y).Y < 0.9f) continue;
            if (layout.SpawnPoints.Any(s => Vector2.Distance(new Vector2(s.X, s.Z), c) < 60) || InNature(layout, c)) continue;
            layout.SpawnPoints.Add(new Vector3(c.X, h + 0.2f, c.Y));
        }
        AddSpawnPoints(layout, new SeededRandom(seed * 31 + 13), half);
        for (int i = 0; i < 600 && layout.LootPoints.Count < 400; i++)
        {
            var c = new Vector2(rng.Range(-half * 0.8f, half * 0.8f), rng.Range(-half * 0.8f, half * 0.8f));
            float h = hf.SampleHeight(c.X, c.Y);
            if (h < 2f) continue;
            bool town = NearTown(layout, c, 0);
            if (!town && rng.NextFloat() > 0.25f) continue;
            if (InNature(layout, c)) continue;
            layout.LootPoints.Add(new Vector3(c.X, h + 0.1f, c.Y));
        }
        ClearRoads(layout);
        PlaceParking(layout, new SeededRandom(seed * 53 + 11));
        return layout;
    }

    /// <summary>Roads are driven: no tree or rock stands on one (taken away once placed, so nothing else moves).</summary>
    private static void ClearRoads(LevelLayout l)
    {
        float ToRoad(Vector3 p)
        {
            float best = float.MaxValue;
            var c = new Vector2(p.X, p.Z);
            foreach (var (a, b) in l.Roads)
            {
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(c - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
                best = MathF.Min(best, Vector2.Distance(a + ab * t, c));
            }
            return best;
        }
        l.Trees.RemoveAll(t => ToRoad(t.pos) < RoadHalfWidth + 3f);
        l.Rocks.RemoveAll(r => ToRoad(r.pos) < RoadHalfWidth + r.size + 2f);
    }

    /// <summary>Half the width of a drawn road.</summary>
    public const float RoadHalfWidth = 3f;

    public const int MinParked = 10, MaxParked = 20;

    /// <summary>
    /// Cars along the roads: on level dry ground at the roadside, heading along the road, clear of
    /// buildings, trees, rocks and each other; towns take the ones the roads could not. Drawn from a
    /// generator of their own, so the rest of the layout does not depend on them.
    /// </summary>
    private static void PlaceParking(LevelLayout l, SeededRandom rng)
    {
        var hf = l.Terrain;
        var spots = l.ParkingSpots;
        bool Fits(Vector2 c)
        {
            float h = hf.SampleHeight(c.X, c.Y);
            if (h < 2f || hf.SampleNormal(c.X, c.Y).Y < 0.96f) return false;
            // The whole car's footprint must be dry and level too.
            for (int k = 0; k < 4; k++)
            {
                var p = c + new Vector2(k % 2 == 0 ? -2.5f : 2.5f, k < 2 ? -2.5f : 2.5f);
                if (hf.SampleHeight(p.X, p.Y) < 1.5f || MathF.Abs(hf.SampleHeight(p.X, p.Y) - h) > 0.6f) return false;
            }
            if (spots.Any(s => Vector2.Distance(new Vector2(s.pos.X, s.pos.Z), c) < 25)) return false;
            foreach (var b in l.Buildings)
            {
                var bc = b[0].Center; var bs = b[0].Size;
                if (MathF.Abs(bc.X - c.X) < bs.X / 2 + 4 && MathF.Abs(bc.Z - c.Y) < bs.Z / 2 + 4) return false;
            }
            foreach (var (pos, _, _) in l.Trees) if (Vector2.Distance(new Vector2(pos.X, pos.Z), c) < 4) return false;
            foreach (var (pos, size) in l.Rocks) if (Vector2.Distance(new Vector2(pos.X, pos.Z), c) < size + 3) return false;
            return true;
        }
        void Park(Vector2 c, float yaw) =>
            spots.Add((new Vector3(c.X, hf.SampleHeight(c.X, c.Y), c.Y), yaw, spots.Count % 2));

        foreach (var (a, b) in l.Roads)
        {
            var along = b - a;
            float len = along.Length();
            if (len < 30) continue;
            var dir = along / len;
            var side = new Vector2(dir.Y, -dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
            for (float d = 20; d < len - 20 && spots.Count < MaxParked; d += rng.Range(28f, 45f))
            {
                var c = a + dir * d + side * (rng.NextFloat() < 0.5f ? 6f : -6f);
                if (Fits(c)) Park(c, yaw + (rng.NextFloat() < 0.5f ? 0 : 180));
            }
        }
        for (int i = 0; i < 400 && spots.Count < MinParked && l.Towns.Count > 0; i++)
        {
            var t = l.Towns[rng.Range(0, l.Towns.Count)];
            float a = rng.Range(0, MathF.Tau), d = rng.Range(6, t.Radius);
            var c = t.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            if (Fits(c)) Park(c, rng.Range(0, 360f));
        }
    }

    /// <summary>Whether a character or an item at <paramref name="c"/> would stand in a tree trunk or a rock.</summary>
    private static bool InNature(LevelLayout l, Vector2 c)
    {
        const float Margin = 0.6f;
        foreach (var (pos, _, _) in l.Trees)
            if (MathF.Abs(pos.X - c.X) < 0.25f + Margin && MathF.Abs(pos.Z - c.Y) < 0.25f + Margin) return true;
        foreach (var (pos, size) in l.Rocks)
            if (MathF.Abs(pos.X - c.X) < size * 0.35f + Margin && MathF.Abs(pos.Z - c.Y) < size * 0.35f + Margin) return true;
        return false;
    }

    /// <summary>Drops the spawn points that houses stand on and adds more, ever closer together, until there are <see cref="BattleSpawnPoints"/>.</summary>
    private static void AddSpawnPoints(LevelLayout layout, SeededRandom rng, float half)
    {
        var hf = layout.Terrain;
        layout.SpawnPoints.RemoveAll(p => InBuilding(layout, new Vector2(p.X, p.Z)));
        foreach (float spacing in SpawnSpacings)
        {
            for (int i = 0; i < 6000 && layout.SpawnPoints.Count < BattleSpawnPoints; i++)
            {
                var c = new Vector2(rng.Range(-half * 0.75f, half * 0.75f), rng.Range(-half * 0.75f, half * 0.75f));
                if (c.Length() > half * 0.75f) continue; // the island is round, and so is the zone's first circle
                float h = hf.SampleHeight(c.X, c.Y);
                if (h < 2f || hf.SampleNormal(c.X, c.Y).Y < 0.9f) continue;
                if (layout.SpawnPoints.Any(s => Vector2.Distance(new Vector2(s.X, s.Z), c) < spacing) || InNature(layout, c) || InBuilding(layout, c)) continue;
                layout.SpawnPoints.Add(new Vector3(c.X, h + 0.2f, c.Y));
            }
            if (layout.SpawnPoints.Count >= BattleSpawnPoints) return;
        }
    }

    /// <summary>Whether <paramref name="c"/> lies on a building's foundation or within a metre and a half of it.</summary>
    private static bool InBuilding(LevelLayout l, Vector2 c)
    {
        const float Margin = 1.5f;
        foreach (var b in l.Buildings)
        {
            var f = b[0];
            if (MathF.Abs(f.Center.X - c.X) < f.Size.X / 2 + Margin && MathF.Abs(f.Center.Z - c.Y) < f.Size.Z / 2 + Margin) return true;
        }
        return false;
    }

    private static bool NearTown(LevelLayout l, Vector2 c, float margin) =>
        l.Towns.Any(t => Vector2.Distance(t.Center, c) < t.Radius + margin);

    /// <summary>A flat practice ground with crates, a few buildings and a wall around it.</summary>
    private static LevelLayout Flat(LevelKind kind, int size, float cell, int seed)
    {
        var hf = new Heightfield(size, cell);
        var noise = new Noise(seed);
        for (int x = 0; x <= size; x++)
            for (int z = 0; z <= size; z++)
                hf.Heights[x, z] = 1 + noise.Fbm(x * 0.05f, z * 0.05f, 2) * 0.6f;
        var layout = new LevelLayout(kind, hf) { HasWater = false };
        if (kind == LevelKind.Arena)
        {
            layout.Grass = new Color32(120, 130, 140);
            layout.RoadColor = new Color32(90, 95, 105);
        }
        var rng = new SeededRandom(seed);
        float half = hf.HalfExtent - 6;
        var wallColor = kind == LevelKind.Arena ? new Color32(150, 80, 70) : new Color32(150, 150, 140);
        float wallH = 4;
        layout.Props.Add(new BoxSpec(new Vector3(0, 1 + wallH / 2, half), new Vector3(half * 2, wallH, 1), 0, wallColor));
        layout.Props.Add(new BoxSpec(new Vector3(0, 1 + wallH / 2, -half), new Vector3(half * 2, wallH, 1), 0, wallColor));
        layout.Props.Add(new BoxSpec(new Vector3(half, 1 + wallH / 2, 0), new Vector3(1, wallH, half * 2), 0, wallColor));
        layout.Props.Add(new BoxSpec(new Vector3(-half, 1 + wallH / 2, 0), new Vector3(1, wallH, half * 2), 0, wallColor));
        var crate = new Color32(160, 120, 70);
        for (int i = 0; i < (kind == LevelKind.Arena ? 40 : 24); i++)
        {
            var c = new Vector2(rng.Range(-half + 8, half - 8), rng.Range(-half + 8, half - 8));
            float s = rng.Range(1.2f, 2.4f);
            float h = hf.SampleHeight(c.X, c.Y);
            layout.Props.Add(new BoxSpec(new Vector3(c.X, h + s / 2, c.Y), new Vector3(s, s, s), rng.Range(0, 90), crate));
        }
        if (kind == LevelKind.Training)
        {
            var wall = new Color32(210, 205, 195);
            var accent = new Color32(70, 110, 160);
            PlaceBuilding(layout, new Vector2(-40, -30), rng, wall, accent);
            PlaceBuilding(layout, new Vector2(40, 30), rng, wall, accent);
        }
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16;
            var c = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (half - 12);
            layout.SpawnPoints.Add(new Vector3(c.X, hf.SampleHeight(c.X, c.Y) + 0.2f, c.Y));
        }
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector2(rng.Range(-half + 5, half - 5), rng.Range(-half + 5, half - 5));
            layout.LootPoints.Add(new Vector3(c.X, hf.SampleHeight(c.X, c.Y) + 0.1f, c.Y));
        }
        return layout;
    }

    /// <summary>Adds a building of one or two floors with a door, windows and (two floors) stairs.</summary>
    private static bool PlaceBuilding(LevelLayout l, Vector2 c, SeededRandom rng, Color32 wall, Color32 accent)
    {
        float w = rng.Range(8, 13), d = rng.Range(7, 11);
        foreach (var b in l.Buildings)
        {
            var bc = b[0].Center;
            if (MathF.Abs(bc.X - c.X) < (w + b[0].Size.X) / 2 + 4 && MathF.Abs(bc.Z - c.Y) < (d + b[0].Size.Z) / 2 + 4) return false;
        }
        int floors = rng.NextFloat() < 0.45f ? 2 : 1;
        float ground = l.Terrain.SampleHeight(c.X, c.Y);
        var boxes = BuildingBuilder.Build(new Vector3(c.X, ground, c.Y), w, d, floors, wall, accent, rng, l.LootPoints);
        l.Buildings.Add(boxes);
        return true;
    }
}
