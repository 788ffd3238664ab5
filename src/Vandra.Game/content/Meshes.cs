namespace Vandra.Game;

/// <summary>Low-poly meshes made in code; triangles do not share vertices, so shading is flat.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    /// <summary>Adds a triangle whose front faces along <paramref name="outward"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        int n = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(n); _i.Add(n + 1); _i.Add(n + 2);
    }

    /// <summary>Adds a triangle facing away from <paramref name="inside"/>.</summary>
    public void TriOut(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 inside) => Tri(a, b, c, color, (a + b + c) / 3 - inside);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 outward)
    {
        Tri(a, b, c, color, outward);
        Tri(a, c, d, color, outward);
    }

    public void Box(Vector3 center, Vector3 size, Color32 color)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color, Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), color, -Vector3.UnitZ);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), color, Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color, -Vector3.UnitX);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), color, Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color, -Vector3.UnitY);
    }

    /// <summary>An n-sided cone standing on <paramref name="baseCenter"/>.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color32 color, float twist = 0)
    {
        var apex = baseCenter + new Vector3(0, height, 0);
        var mid = baseCenter + new Vector3(0, height / 3, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = twist + i * MathF.Tau / sides, a1 = twist + (i + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            TriOut(p0, p1, apex, Painter.Shade(color, 0.92f + 0.08f * MathF.Sin(i * 1.7f)), mid);
            Tri(p0, p1, baseCenter, Painter.Shade(color, 0.7f), -Vector3.UnitY);
        }
    }

    /// <summary>A gable roof over a rectangle: ridge along X.</summary>
    public void Roof(Vector3 baseCenter, float width, float depth, float height, Color32 color)
    {
        float hx = width / 2, hz = depth / 2;
        var a = baseCenter + new Vector3(-hx, 0, -hz); var b = baseCenter + new Vector3(hx, 0, -hz);
        var c = baseCenter + new Vector3(hx, 0, hz); var d = baseCenter + new Vector3(-hx, 0, hz);
        var r0 = baseCenter + new Vector3(-hx, height, 0); var r1 = baseCenter + new Vector3(hx, height, 0);
        Quad(a, b, r1, r0, color, new Vector3(0, 0.6f, -1));
        Quad(d, c, r1, r0, Painter.Shade(color, 0.85f), new Vector3(0, 0.6f, 1));
        Tri(a, d, r0, Painter.Shade(color, 0.75f), -Vector3.UnitX);
        Tri(b, c, r1, Painter.Shade(color, 0.75f), Vector3.UnitX);
    }

    /// <summary>A lumpy low-poly rock (an octahedron with jittered corners).</summary>
    public void Rock(Vector3 center, Vector3 size, Color32 color, int seed)
    {
        Vector3 J(Vector3 v, int k) => center + v * size * (0.8f + 0.4f * Painter.Hash(k, seed, 11));
        var up = J(Vector3.UnitY, 0); var dn = J(-Vector3.UnitY * 0.4f, 1);
        var ring = new[] { J(Vector3.UnitX, 2), J(Vector3.UnitZ, 3), J(-Vector3.UnitX, 4), J(-Vector3.UnitZ, 5) };
        for (int i = 0; i < 4; i++)
        {
            var p0 = ring[i]; var p1 = ring[(i + 1) % 4];
            TriOut(p0, p1, up, Painter.Shade(color, 0.9f + 0.15f * Painter.Hash(i, seed, 3)), center);
            TriOut(p0, p1, dn, Painter.Shade(color, 0.7f), center);
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name) { Vertices = _v.ToArray(), Colors = _c.ToArray(), Indices = _i.ToArray() };
        m.Apply();
        return m;
    }
}

internal static class Meshes
{
    private static Mesh? _cube;

    /// <summary>A white unit cube centred on the origin (tinted by the material).</summary>
    public static Mesh UnitCube
    {
        get
        {
            if (_cube != null) return _cube;
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, Vector3.One, Color32.White);
            return _cube = b.ToMesh("unit cube");
        }
    }

    public static MeshRenderer Render(GameObject go, Mesh mesh, Color32 color, bool transparent = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Transparent = transparent };
        return r;
    }
}
