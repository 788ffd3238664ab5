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
