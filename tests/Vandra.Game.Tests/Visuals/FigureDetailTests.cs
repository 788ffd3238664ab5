using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Visuals;

/// <summary>Distant figures drop only the parts too small to see there, and the level's meshes draw as they did.</summary>
public class FigureDetailTests
{
    // Pixels a metre at 1 m, at 720 pixels through 60° (the renderer measures draw distances so).
    private const float PixelsAtOneMetre = 360 / 0.57735f;

    [Fact]
    public void Only_parts_about_a_pixel_thin_at_their_draw_distance_go_and_the_body_always_stays()
    {
        var world = new World();
        using var inWorld = world.Enter();
        var colors = new FigureColors(new(220, 180, 140), new(60, 90, 60), new(70, 70, 60), new(40, 60, 40), new(30, 30, 30), new(120, 100, 60));
        var figure = Figures.Build(world, "figure", colors);
        var parts = figure.GetComponentsInChildren<MeshRenderer>(true).ToList();
        Assert.True(parts.Count > 15);
        int dropped = 0;
        foreach (var r in parts)
        {
            // The thinner side of the part as seen from the front, in pixels where it stops being drawn.
            var size = r.Transform.LocalScale;
            float thin = MathF.Min(size.X, size.Y);
            if (float.IsPositiveInfinity(r.DrawDistance))
                continue;
            dropped++;
            Assert.True(thin * PixelsAtOneMetre / r.DrawDistance <= 1.5f, $"{r.GameObject.Name} ({size}) is still {thin * PixelsAtOneMetre / r.DrawDistance:0.0} px at {r.DrawDistance} m");
        }
        // Torso, head, arms, legs and the cap's crown (everything 0.12 m thick or more) are drawn at any distance.
        foreach (var r in parts)
            if (MathF.Min(r.Transform.LocalScale.X, r.Transform.LocalScale.Y) >= 0.12f)
                Assert.True(float.IsPositiveInfinity(r.DrawDistance), r.GameObject.Name);
        Assert.InRange(dropped, 4, parts.Count / 2);
    }

    [Theory]
    [InlineData("island")]
    [InlineData("desert")]
    public void The_levels_buildings_trees_and_rocks_are_closed_solids(string scene)
    {
        Log.ToConsole = false;
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        using var inWorld = world.Enter();
        LevelScenes.Register(world);
        world.Scenes.LoadScene(scene);
        var solids = world.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name is "Buildings" or "Nature").ToList();
        Assert.True(solids.Count >= 2);
        foreach (var r in solids)
        {
            Assert.True(r.Mesh!.Closed && MeshBuilder.IsClosed(r.Mesh), $"{r.GameObject.Name} is not closed");
            FacesCarryTheirNormals(r.Mesh);
        }
    }

    /// <summary>Each triangle of a mesh shaded by its last corner: that corner carries the triangle's own outward normal.</summary>
    private static void FacesCarryTheirNormals(Mesh m)
    {
        Assert.True(m.FlatShaded);
        var owner = new Dictionary<int, (Vector3 N, Color32 C)>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int last = m.Indices[t + 2];
            Assert.True(Vector3.Dot(n, m.Normals[last]) > 0.9999f, $"{m.Name}: triangle {t / 3}");
            if (owner.TryGetValue(last, out var o)) Assert.True(o.N == m.Normals[last] && o.C == m.Colors[last]);
            owner[last] = (m.Normals[last], m.Colors[last]);
        }
    }

    [Fact]
    public void Terrain_chunks_near_and_far_cover_the_same_ground_each_triangle_with_its_own_normal()
    {
        var layout = LevelGenerator.Generate(LevelKind.Island);
        var near = TerrainMeshes.Build(layout);
        var far = TerrainMeshes.Build(layout, TerrainMeshes.FarStep);
        var farthest = TerrainMeshes.Build(layout, TerrainMeshes.FarthestStep);
        Assert.Equal(near.Count, far.Count);
        Assert.Equal(near.Count, farthest.Count);
        var hf = layout.Terrain;
        for (int i = 0; i < near.Count; i++)
        {
            Assert.Equal(TerrainMeshes.ChunkCells * TerrainMeshes.ChunkCells * 2, near[i].Indices.Length / 3);
            Assert.Equal(near[i].Indices.Length / (TerrainMeshes.FarStep * TerrainMeshes.FarStep), far[i].Indices.Length);
            Assert.Equal(near[i].Indices.Length / (TerrainMeshes.FarthestStep * TerrainMeshes.FarthestStep), farthest[i].Indices.Length);
            Assert.True(near[i].Vertices.Length < near[i].Indices.Length / 2, "corners are shared");
            foreach (var m in new[] { far[i], farthest[i] })
            {
                Assert.Equal(near[i].BoundsMin.X, m.BoundsMin.X, 3);
                Assert.Equal(near[i].BoundsMin.Z, m.BoundsMin.Z, 3);
                Assert.Equal(near[i].BoundsMax.X, m.BoundsMax.X, 3);
                Assert.Equal(near[i].BoundsMax.Z, m.BoundsMax.Z, 3);
                // The far ground lies on the height grid.
                foreach (var v in m.Vertices) Assert.Equal(hf.SampleHeight(v.X, v.Z), v.Y, 2);
            }
            // Drawn with the faces turned away left out: every triangle must be wound facing up.
            foreach (var m in new[] { near[i], far[i], farthest[i] })
            {
                Assert.True(m.Closed);
                for (int t = 0; t < m.Indices.Length; t += 3)
                {
                    var a = m.Vertices[m.Indices[t]];
                    Assert.True(Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a).Y > 0, $"{m.Name} {i}: triangle {t / 3} faces down");
                }
            }
        }
        foreach (var m in near.Take(3).Concat(far.Take(3))) FacesCarryTheirNormals(m);
        FacesCarryTheirNormals(Meshes.UnitCube);
        Assert.True(Meshes.UnitCube.Vertices.Length <= 12 && Meshes.UnitCube.Closed);
    }
}
