namespace Vandra.Engine.Tests.Rendering;

public class MeshTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Apply_computes_normals_bounds_and_default_colours()
    {
        // A floor quad wound counter-clockwise seen from above, as two triangles sharing no vertices.
        var m = new Mesh("floor")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 2), new(3, 0, 0), new(3, 0, 0), new(0, 0, 2), new(3, 0, 2)],
            Indices = [0, 1, 2, 3, 4, 5],
        };
        int version = m.Version;
        m.Apply();
        Assert.All(m.Normals, n => Near(Vector3.UnitY, n));
        Assert.Equal(new Vector3(0, 0, 0), m.BoundsMin);
        Assert.Equal(new Vector3(3, 0, 2), m.BoundsMax);
        Assert.Equal(6, m.Colors.Length);
        Assert.All(m.Colors, c => Assert.Equal(Color32.White, c));
        Assert.Equal(version + 1, m.Version);
    }

    [Fact]
    public void Shared_vertices_average_the_face_normals()
    {
        // Two faces of a roof meeting at the ridge (vertices 0 and 1 shared).
        var m = new Mesh
        {
            Vertices = [new(0, 1, 0), new(0, 1, 1), new(-1, 0, 0), new(1, 0, 0)],
            Indices = [0, 2, 1, 0, 1, 3],
        };
        m.Apply();
        Near(Vector3.UnitY, m.Normals[0]);
        Near(Vector3.Normalize(new Vector3(-1, 1, 0)), m.Normals[2]);
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), m.Normals[3]);
        Assert.Equal(new Vector3(-1, 0, 0), m.BoundsMin);
        Assert.Equal(new Vector3(1, 1, 1), m.BoundsMax);
    }

    [Fact]
    public void Apply_without_normals_keeps_given_normals_and_colours()
    {
        var m = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            Colors = [Color32.Black, Color32.Black, Color32.Black],
            Indices = [0, 1, 2],
        };
        m.Apply(computeNormals: false);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitX, n));
        Assert.All(m.Colors, c => Assert.Equal(Color32.Black, c));
        // Degenerate triangles give an up normal rather than NaN.
        var flat = new Mesh { Vertices = [Vector3.Zero, Vector3.Zero, Vector3.Zero], Indices = [0, 1, 2] };
        flat.Apply();
        Assert.All(flat.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_highest_depth()
    {
        using var tw = new TestWorld();
        var a = tw.Object("a").AddComponent<Camera>();
        var b = tw.Object("b").AddComponent<Camera>();
        b.Depth = 5;
        Assert.Same(b, Camera.Main(tw.World));
        b.Enabled = false;
        Assert.Same(a, Camera.Main(tw.World));

        // A point straight ahead projects to the screen centre; one behind does not project.
        a.Transform.Position = new Vector3(0, 0, -10);
        var p = a.WorldToScreen(Vector3.Zero, 1280, 720);
        Assert.NotNull(p);
        Assert.Equal(640f, p.Value.X, 2);
        Assert.Equal(360f, p.Value.Y, 2);
        Assert.Null(a.WorldToScreen(new Vector3(0, 0, -20), 1280, 720));
    }
}

public class WeldFlatTests
{
    private static Vector3 FaceNormal(Mesh m, int t) =>
        Vector3.Normalize(Vector3.Cross(m.Vertices[m.Indices[t + 1]] - m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 2]] - m.Vertices[m.Indices[t]]));

    /// <summary>Each triangle of the welded mesh is the original one, corners in the same turning order, shaded by its last corner.</summary>
    private static void SameSurface(Mesh original, Mesh welded)
    {
        Assert.True(welded.FlatShaded);
        Assert.Equal(original.Indices.Length, welded.Indices.Length);
        for (int t = 0; t < original.Indices.Length; t += 3)
        {
            var a = original.Indices.AsSpan(t, 3).ToArray().Select(i => original.Vertices[i]).ToArray();
            var b = welded.Indices.AsSpan(t, 3).ToArray().Select(i => welded.Vertices[i]).ToArray();
            int shift = Array.IndexOf(a, b[0]);
            Assert.True(shift >= 0, $"triangle {t / 3} lost a corner");
            for (int k = 0; k < 3; k++) Assert.Equal(a[(shift + k) % 3], b[k]);
            int last = welded.Indices[t + 2];
            Assert.True(Vector3.Distance(original.Normals[original.Indices[t]], welded.Normals[last]) < 1e-5f, $"triangle {t / 3} normal");
            Assert.Equal(original.Colors[original.Indices[t]], welded.Colors[last]);
            Assert.True(Vector3.Dot(FaceNormal(welded, t), welded.Normals[last]) > 0.999f, $"triangle {t / 3} turned round");
        }
    }

    [Fact]
    public void Boxes_and_cones_keep_every_face_as_it_was_drawn_with_far_fewer_vertices()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color32.White);
        var box = b.ToMesh("box");
        var welded = MeshBuilder.WeldFlat(box)!;
        SameSurface(box, welded);
        Assert.InRange(welded.Vertices.Length, 8, 12);

        b.Clear();
        b.Box(new Vector3(2, 0, 1), new Vector3(0.5f, 3, 1), new Color32(90, 60, 40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f), top: new Color32(200, 10, 10));
        b.Cone(new Vector3(0, 1, 0), 1.5f, 2, 6, new Color32(60, 120, 60));
        var mixed = b.ToMesh("tree");
        var weldedMixed = MeshBuilder.WeldFlat(mixed)!;
        SameSurface(mixed, weldedMixed);
        Assert.True(weldedMixed.Vertices.Length < mixed.Vertices.Length);
    }

    [Fact]
    public void A_mesh_that_is_not_flat_or_has_bad_indices_is_left_alone()
    {
        var smooth = new Mesh("smooth")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)],
            Colors = [Color32.White, Color32.Black, Color32.White],
            Indices = [0, 1, 2],
        };
        smooth.Apply();
        Assert.Null(MeshBuilder.WeldFlat(smooth));
        var bad = new Mesh("bad")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Colors = [Color32.White, Color32.White, Color32.White],
            Indices = [0, 1, 7],
        };
        Assert.Null(MeshBuilder.WeldFlat(bad));
        Assert.Null(MeshBuilder.WeldFlat(new Mesh("empty")));
    }

    [Theory]
    [InlineData(10f, 50f, 0f, "near")]
    [InlineData(60f, 50f, 0f, "far")]
    [InlineData(60f, 50f, 1f, "near")] // no far mesh: the mesh itself at any distance
    [InlineData(1e9f, float.PositiveInfinity, 0f, "near")]
    [InlineData(100f, 50f, 0f, "far")]
    [InlineData(101f, 50f, 0f, "farther")]
    [InlineData(250f, 50f, 0f, "farthest")]
    [InlineData(250f, 50f, 1f, "near")] // farther meshes only follow a far one
    [InlineData(float.NaN, 50f, 0f, "near")]
    public void Each_simpler_mesh_is_drawn_only_past_its_distance(float seen, float farDistance, float noFar, string drawn)
    {
        var w = new World();
        var r = w.CreateObject("r").AddComponent<MeshRenderer>();
        var near = new Mesh("near"); var far = new Mesh("far");
        r.Mesh = near;
        r.FarMesh = noFar > 0 ? null : far;
        r.FarDistance = farDistance;
        r.FartherMeshes = [(new Mesh("farther"), 100f), (new Mesh("farthest"), 200f)];
        Assert.Equal(drawn, r.MeshAt(seen)!.Name);
    }
}

/// <summary>A mesh counts as closed only when no face it leaves undrawn could be seen from outside it.</summary>
public class ClosedSurfaceTests
{
    private static Mesh Built(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh("test");
    }

    [Fact]
    public void Boxes_and_cones_alone_crossing_or_welded_are_closed()
    {
        Assert.True(MeshBuilder.IsClosed(Built(b => b.Box(Vector3.Zero, new Vector3(1, 2, 3), Color32.White, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f)))));
        // Sides that do not divide evenly into the turn, and a twist: the seam still closes.
        foreach (int sides in new[] { 3, 5, 6, 7, 10 })
            Assert.True(MeshBuilder.IsClosed(Built(b => b.Cone(new Vector3(1, 2, 3), 1.3f, 2.1f, sides, Color32.White, twist: 0.7f))), $"{sides} sides");
        // A tree: a trunk passing into two cones that cross each other.
        var tree = Built(b =>
        {
            b.Box(new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f), Color32.White);
            b.Cone(new Vector3(0, 1.5f, 0), 2, 3, 6, Color32.White);
            b.Cone(new Vector3(0, 3, 0), 1.4f, 2, 6, Color32.White);
        });
        Assert.True(MeshBuilder.IsClosed(tree));
        Assert.True(MeshBuilder.IsClosed(MeshBuilder.WeldFlat(tree)!));
    }

    [Fact]
    public void A_missing_face_an_inside_out_surface_or_bad_input_is_not_closed()
    {
        var box = Built(b => b.Box(Vector3.Zero, Vector3.One, Color32.White));
        var open = new Mesh("open") { Vertices = box.Vertices, Indices = box.Indices[..^6] };
        Assert.False(MeshBuilder.IsClosed(open));
        // Every triangle turned round: still paired edges, but facing in.
        var inside = new Mesh("inside") { Vertices = box.Vertices, Indices = box.Indices.Chunk(3).SelectMany(t => new[] { t[0], t[2], t[1] }).ToArray() };
        Assert.False(MeshBuilder.IsClosed(inside));
        // A single quad has each edge once: open.
        Assert.False(MeshBuilder.IsClosed(Built(b => b.Quad(Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1), Vector3.UnitX, Color32.White))));
        Assert.False(MeshBuilder.IsClosed(new Mesh("bad") { Vertices = box.Vertices, Indices = [0, 1, 99] }));
        Assert.False(MeshBuilder.IsClosed(new Mesh("empty")));
    }
}
