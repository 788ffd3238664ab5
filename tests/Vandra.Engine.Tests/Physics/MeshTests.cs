using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class MeshTests
{
    private static float[,] Hills(int size)
    {
        var heights = new float[size, size];
        for (int x = 0; x < size; x++)
        {
            for (int z = 0; z < size; z++)
            {
                heights[x, z] = 2f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.05f * ((x * 7 + z * 3) % 5);
            }
        }

        return heights;
    }

    [Fact]
    public void Terrain_triangles_face_up_and_vertices_follow_the_grid()
    {
        float[,] heights = Hills(17);
        TerrainMesh terrain = TerrainMesh.FromHeights(heights, 2f, new Vector3(10f, -3f, 20f));

        Assert.Equal(17 * 17, terrain.Vertices.Length);
        Assert.Equal(16 * 16 * 2, terrain.TriangleCount);
        Assert.Equal(new Vector3(10f + 3 * 2f, -3f + heights[3, 5], 20f + 5 * 2f), terrain.Vertices[3 * 17 + 5]);
        ReadOnlySpan<Vector3> v = terrain.Vertices;
        ReadOnlySpan<int> t = terrain.Indices;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(normal.Y > 0f, $"triangle {i / 3} faces down");
        }

        // Heights at samples are exact; between samples they lie on the triangles.
        Assert.True(terrain.TryGetHeight(10f + 4f, 20f + 6f, out float h));
        Assert.Equal(-3f + heights[2, 3], h, 4);
        Assert.False(terrain.TryGetHeight(9.9f, 25f, out _));
        Assert.False(terrain.TryGetHeight(15f, 20f + 32.1f, out _));
    }

    [Fact]
    public void Invalid_terrain_input_is_rejected()
    {
        Assert.Throws<ArgumentException>(() => TerrainMesh.FromHeights(new float[1, 5], 1f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainMesh.FromHeights(new float[4, 4], 0f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainMesh.FromHeights(new float[4, 4], float.NaN, Vector3.Zero));
        var heights = new float[4, 4];
        heights[2, 1] = float.PositiveInfinity;
        Assert.Throws<ArgumentException>(() => TerrainMesh.FromHeights(heights, 1f, Vector3.Zero));
        Assert.Throws<ArgumentNullException>(() => TerrainMesh.FromHeights(null!, 1f, Vector3.Zero));
    }

    [Fact]
    public void Dynamic_box_falling_onto_terrain_comes_to_rest_on_it()
    {
        using var world = new PhysicsWorld();
        TerrainMesh terrain = TerrainMesh.FromHeights(Hills(65), 1f, new Vector3(-32f, 0f, -32f));
        world.CreateTerrain(terrain);
        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(3.3f, 8f, -2.7f));
        crate.AddBox(new Vector3(1f, 1f, 1f));
        crate.Mass = 20f;
        int enters = 0;
        crate.Colliders[0].CollisionEnter += _ => enters++;

        for (int i = 0; i < 600; i++)
        {
            world.Step(Scenes.Dt);
        }

        Assert.True(crate.Velocity.Length() < 0.05f, $"still moving at {crate.Velocity}");
        Assert.True(enters >= 1);
        crate.Colliders[0].GetBounds(out Vector3 min, out _);
        Assert.True(terrain.TryGetHeight(crate.Position.X, crate.Position.Z, out float ground));
        Assert.InRange(min.Y, ground - 0.8f, ground + 0.1f);
        Assert.True(crate.Position.Y > ground, $"centre {crate.Position.Y} below ground {ground}");
        Assert.True(world.Raycast(crate.Position, -Vector3.UnitY, 10f, LayerMask.All, out RaycastHit below));
        Assert.Equal(BodyType.Static, below.Body.Type);
        Assert.InRange(below.Distance, 0.4f, 1.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mesh_winding_decides_the_front_face(bool flip)
    {
        using var world = new PhysicsWorld();
        // A square at y = 1 whose triangles are clockwise seen from above, i.e. face down.
        Vector3[] vertices = [new(-2f, 1f, -2f), new(2f, 1f, -2f), new(-2f, 1f, 2f), new(2f, 1f, 2f)];
        int[] indices = [0, 1, 2, 2, 1, 3];
        world.CreateStaticMesh(vertices, indices, flipWinding: flip);

        bool fromAbove = world.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, 10f, LayerMask.All, out RaycastHit hit);
        bool fromBelow = world.Raycast(new Vector3(0.3f, -5f, 0.2f), Vector3.UnitY, 10f, LayerMask.All, out _);

        Assert.Equal(flip, fromAbove);
        Assert.Equal(!flip, fromBelow);
        if (flip)
        {
            Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
        }
    }

    [Fact]
    public void Mesh_input_is_validated()
    {
        using var world = new PhysicsWorld();
        Vector3[] vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX];

        Assert.Throws<ArgumentOutOfRangeException>(() => world.CreateStaticMesh(vertices, [0, 1, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CreateStaticMesh(vertices, [0, 1, -1]));
        Assert.Throws<ArgumentException>(() => world.CreateStaticMesh(vertices, [0, 1]));
        Assert.Throws<ArgumentException>(() => world.CreateStaticMesh(vertices, [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => world.CreateStaticMesh([Vector3.Zero, new(float.NaN, 0f, 0f), Vector3.UnitX], [0, 1, 2]));
        Assert.Empty(world.Bodies);

        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => crate.AddMesh(vertices, [0, 1, 2]));
        PhysicsBody wall = world.CreateStaticMesh(vertices, [0, 1, 2]);
        Assert.Throws<InvalidOperationException>(() => wall.Type = BodyType.Dynamic);
        Assert.Throws<InvalidOperationException>(() => wall.Colliders[0].IsTrigger = true);
    }
}
