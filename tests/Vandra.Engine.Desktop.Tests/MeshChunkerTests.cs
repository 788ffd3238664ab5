using System.Numerics;
using Vandra.Engine.Desktop.Rendering;

namespace Vandra.Engine.Desktop.Tests;

public class MeshChunkerTests
{
    private static Mesh Grid(int n, float size = 100)
    {
        var m = new Mesh("grid");
        var v = new Vector3[(n + 1) * (n + 1)];
        var c = new Color32[v.Length];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                v[z * (n + 1) + x] = new Vector3(x * size / n, (x * 7 + z * 3) % 5, z * size / n);
                c[z * (n + 1) + x] = new Color32((byte)x, (byte)z, 7);
            }
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, cc = a + n + 1, d = cc + 1;
                idx.AddRange([a, cc, b, b, cc, d]);
            }
        m.Vertices = v; m.Colors = c; m.Indices = idx.ToArray();
        m.Apply();
        return m;
    }

    private static List<(Vector3, Vector3, Vector3)> Triangles(Mesh m) =>
        Enumerable.Range(0, m.Indices.Length / 3).Select(t => (m.Vertices[m.Indices[3 * t]], m.Vertices[m.Indices[3 * t + 1]], m.Vertices[m.Indices[3 * t + 2]])).ToList();

    private static List<(Vector3, Vector3, Vector3)> Triangles(List<MeshChunk> chunks) =>
        chunks.SelectMany(c => Enumerable.Range(0, c.Indices.Length / 3).Select(t => (c.Vertices[c.Indices[3 * t]], c.Vertices[c.Indices[3 * t + 1]], c.Vertices[c.Indices[3 * t + 2]]))).ToList();

    [Theory]
    [InlineData(10, 65535)]     // small: one chunk
    [InlineData(300, 65535)]    // 90601 vertices: over the 16-bit limit
    [InlineData(60, 1000)]      // tight vertex limit
    public void Chunks_keep_every_triangle_within_the_vertex_limit(int n, int maxVertices)
    {
        var mesh = Grid(n);
        var chunks = MeshChunker.Split(mesh, maxVertices);
        Assert.All(chunks, c =>
        {
            Assert.True(c.Vertices.Length <= maxVertices);
            Assert.Equal(c.Vertices.Length, c.Normals.Length);
            Assert.Equal(c.Vertices.Length, c.Colors.Length);
            Assert.All(c.Indices, i => Assert.True(i < c.Vertices.Length));
            Assert.Equal(0, c.Indices.Length % 3);
        });
        var expected = Triangles(mesh).OrderBy(t => t.GetHashCode()).ToList();
        var got = Triangles(chunks).OrderBy(t => t.GetHashCode()).ToList();
        Assert.Equal(expected.Count, got.Count);
        Assert.Equal(expected.ToHashSet(), got.ToHashSet());
        if (mesh.Vertices.Length <= maxVertices && mesh.Indices.Length / 3 <= MeshChunker.TileTriangles) Assert.Single(chunks);
    }

    [Fact]
    public void Big_meshes_are_cut_into_tiles_with_their_own_bounds()
    {
        var mesh = Grid(200, 1000); // 80000 triangles
        var chunks = MeshChunker.Split(mesh);
        Assert.True(chunks.Count >= 8);
        foreach (var c in chunks)
        {
            var size = c.BoundsMax - c.BoundsMin;
            Assert.True(size.X < 700 && size.Z < 700, $"tile {size} is not local");
            Assert.All(c.Indices, i => Assert.InRange(c.Vertices[i].X, c.BoundsMin.X, c.BoundsMax.X));
        }
    }

    [Fact]
    public void Bad_indices_are_dropped_and_missing_attributes_get_defaults()
    {
        var m = new Mesh("bad")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
            Indices = [0, 1, 2, 0, 9, 3, -1, 1, 2, 1, 2, 3, 0],
        };
        var chunks = MeshChunker.Split(m);
        var c = Assert.Single(chunks);
        Assert.Equal(6, c.Indices.Length);
        Assert.All(c.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(c.Colors, col => Assert.Equal(Color32.White, col));
    }

    [Fact]
    public void A_mesh_without_indices_is_a_triangle_list()
    {
        var m = new Mesh("list") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One] };
        var c = Assert.Single(MeshChunker.Split(m));
        Assert.Equal(new ushort[] { 0, 1, 2 }, c.Indices);
        Assert.Empty(MeshChunker.Split(new Mesh("empty")));
    }
}
