using System.Numerics;
using Vandra.Engine.Desktop.Rendering;

namespace Vandra.Engine.Desktop.Tests;

public class MeshBatcherTests
{
    /// <summary>A unit cube as the game makes its figures' parts: 24 corners, flat normals, one colour per face.</summary>
    private static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, new Color32(200, 100, 50));
        return b.ToMesh("cube");
    }

    private static Matrix4x4 Part(Vector3 scale, Vector3 euler, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z) * Matrix4x4.CreateTranslation(at);

    [Fact]
    public void A_part_lands_in_world_space_as_the_shader_would_place_light_and_colour_it()
    {
        var cube = Cube();
        var batch = new MeshBatcher();
        var first = Part(new Vector3(0.4f, 0.2f, 0.25f), new Vector3(0.3f, 1.1f, -0.4f), new Vector3(5, 1, -3));
        var second = Part(new Vector3(0.1f, 0.5f, 2f), new Vector3(-0.7f, 0.2f, 0.9f), new Vector3(-2, 4, 8));
        var tint = new Color32(128, 255, 64, 255);
        Assert.True(batch.Add(cube, first, Color32.White));
        Assert.True(batch.Add(cube, second, tint));
        int n = cube.Vertices.Length;
        Assert.Equal(2 * n, batch.VertexCount);
        Assert.Equal(2 * cube.Indices.Length, batch.IndexCount);
        Assert.Equal(2, batch.Parts);

        for (int part = 0; part < 2; part++)
        {
            var m = part == 0 ? first : second;
            for (int i = 0; i < n; i++)
            {
                var expected = Vector3.Transform(cube.Vertices[i], m);
                Assert.True(Vector3.Distance(expected, batch.Positions[part * n + i]) < 1e-4f);
                var c = cube.Colors[i];
                var want = part == 0 ? c : new Color32((byte)((c.R * 128 + 127) / 255), c.G, (byte)((c.B * 64 + 127) / 255), c.A);
                Assert.Equal(want, batch.Colors[part * n + i]);
            }
            // Every triangle keeps its corners (offset into the batch), and its stored normals are the true
            // world normal of the transformed face, non-uniform scale and all: facing out, at right angles to it.
            for (int t = 0; t < cube.Indices.Length; t += 3)
            {
                int k = part * cube.Indices.Length + t;
                for (int j = 0; j < 3; j++) Assert.Equal(part * n + cube.Indices[t + j], batch.Indices[k + j]);
                var a = batch.Positions[batch.Indices[k]]; var b = batch.Positions[batch.Indices[k + 1]]; var cc = batch.Positions[batch.Indices[k + 2]];
                var face = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
                var local = Vector3.Normalize(Vector3.Cross(cube.Vertices[cube.Indices[t + 1]] - cube.Vertices[cube.Indices[t]], cube.Vertices[cube.Indices[t + 2]] - cube.Vertices[cube.Indices[t]]));
                float side = Vector3.Dot(local, cube.Normals[cube.Indices[t]]) > 0 ? 1 : -1;
                var stored = Vector3.Normalize(batch.Normals[batch.Indices[k]]);
                Assert.True(Vector3.Dot(face * side, stored) > 0.9999f, $"part {part} triangle {t / 3}: face {face}, stored {stored}");
            }
        }
    }

    [Fact]
    public void A_mirrored_part_still_faces_out_keeps_each_triangles_last_corner_and_only_closed_parts_allow_culling()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color32.White);
        var box = b.ToMesh("box");
        var cube = MeshBuilder.WeldFlat(box)!;
        cube.Closed = true;
        var batch = new MeshBatcher();
        var mirror = Part(new Vector3(-0.5f, 0.3f, 0.2f), new Vector3(0.2f, 0.7f, 0), new Vector3(1, 2, 3));
        Assert.True(batch.Add(cube, mirror, Color32.White));
        Assert.True(batch.AllClosed);
        var centre = Vector3.Transform(Vector3.Zero, mirror);
        for (int t = 0; t < batch.IndexCount; t += 3)
        {
            var a = batch.Positions[batch.Indices[t]]; var p1 = batch.Positions[batch.Indices[t + 1]]; var p2 = batch.Positions[batch.Indices[t + 2]];
            var face = Vector3.Cross(p1 - a, p2 - a);
            // Turned to face away from the centre, lit by an outward normal, and shaded by the same corner as before.
            Assert.True(Vector3.Dot(face, (a + p1 + p2) / 3 - centre) > 0, $"triangle {t / 3} faces in");
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(batch.Normals[batch.Indices[t + 2]])) > 0.999f, $"triangle {t / 3} normal");
            Assert.Equal(cube.Indices[t + 2], batch.Indices[t + 2]);
        }
        Assert.True(batch.Add(box, Matrix4x4.Identity, Color32.White));
        Assert.False(batch.AllClosed);
        batch.Clear();
        Assert.True(batch.AllClosed);
    }

    [Fact]
    public void A_part_that_does_not_fit_is_refused_whole_and_fits_again_after_the_batch_is_drawn()
    {
        var cube = Cube();
        int n = cube.Vertices.Length;
        var batch = new MeshBatcher(maxVertices: 2 * n + 5);
        Assert.True(batch.Add(cube, Matrix4x4.Identity, Color32.White));
        Assert.True(batch.Add(cube, Matrix4x4.Identity, Color32.White));
        Assert.False(batch.Add(cube, Matrix4x4.CreateTranslation(9, 9, 9), Color32.White));
        Assert.Equal(2 * n, batch.VertexCount);
        Assert.Equal(2 * cube.Indices.Length, batch.IndexCount);

        var byIndices = new MeshBatcher(maxIndices: cube.Indices.Length + 3);
        Assert.True(byIndices.Add(cube, Matrix4x4.Identity, Color32.White));
        Assert.False(byIndices.Add(cube, Matrix4x4.Identity, Color32.White));

        batch.Clear();
        Assert.Equal(0, batch.VertexCount);
        Assert.True(batch.Add(cube, Matrix4x4.CreateTranslation(9, 9, 9), Color32.White));
        Assert.Equal(new Vector3(9, 9, 9) + cube.Vertices[0], batch.Positions[0]);
    }

    [Fact]
    public void Bad_triangles_go_missing_normals_and_colours_default_and_a_zero_scale_part_shows_nothing()
    {
        var m = new Mesh("odd")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)],
            Indices = [0, 1, 2, 0, 9, 3, 1, 2, -1, 0, 2, 3, 1],
        };
        var batch = new MeshBatcher();
        Assert.True(batch.Add(m, Matrix4x4.CreateTranslation(1, 0, 0), new Color32(10, 20, 30)));
        Assert.Equal([0, 1, 2, 0, 2, 3], batch.Indices[..batch.IndexCount]);
        Assert.Equal(Vector3.UnitY, Vector3.Normalize(batch.Normals[3]));
        Assert.Equal(new Color32(10, 20, 30), batch.Colors[3]);

        var list = new Mesh("list") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 5, 5)] };
        Assert.True(batch.Add(list, Matrix4x4.Identity, Color32.White));
        Assert.Equal([4, 5, 6], batch.Indices[6..batch.IndexCount]);

        int before = batch.VertexCount;
        Assert.True(batch.Add(m, Matrix4x4.CreateScale(0), Color32.White));
        Assert.Equal(before, batch.VertexCount);
    }

    [Theory]
    [InlineData(255, 77, 77)]
    [InlineData(0, 200, 0)]
    [InlineData(128, 128, 64)]
    [InlineData(200, 100, 78)]
    public void Colours_multiply_as_the_shader_multiplies_them(byte a, byte b, byte product)
    {
        Assert.Equal(new Color32(product, product, product, product), MeshBatcher.Multiply(new Color32(a, a, a, a), new Color32(b, b, b, b)));
        Assert.Equal(MeshBatcher.Multiply(new Color32(a, 1, 2, 3), new Color32(b, 4, 5, 6)), MeshBatcher.Multiply(new Color32(b, 4, 5, 6), new Color32(a, 1, 2, 3)));
    }

    [Fact]
    public void Only_small_meshes_are_streamed()
    {
        Assert.True(MeshBatcher.Batchable(Cube()));
        Assert.False(MeshBatcher.Batchable(new Mesh("empty")));
        Assert.False(MeshBatcher.Batchable(new Mesh("big") { Vertices = new Vector3[MeshBatcher.MaxPartVertices + 1] }));
    }
}
