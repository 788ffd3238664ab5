using System.Numerics;

namespace Vandra.Engine;

/// <summary>Accumulates flat-shaded, vertex-coloured triangles and makes a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;

    /// <summary>Adds a triangle; the front face is the one whose corners run clockwise seen from outside.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        int o = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(o); _i.Add(o + 1); _i.Add(o + 2);
    }

    /// <summary>Quad a-b-c-d in clockwise order seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>, optionally rotated about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null, Color32? top = null)
    {
        var h = size / 2;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var p000 = P(-1, -1, -1); var p100 = P(1, -1, -1); var p010 = P(-1, 1, -1); var p110 = P(1, 1, -1);
        var p001 = P(-1, -1, 1); var p101 = P(1, -1, 1); var p011 = P(-1, 1, 1); var p111 = P(1, 1, 1);
        var side = color;
        Quad(p010, p011, p111, p110, top ?? Shade(color, 1.0f)); // top (+Y)
        Quad(p000, p100, p101, p001, Shade(color, 0.55f));     // bottom
        Quad(p000, p010, p110, p100, Shade(side, 0.8f));        // -Z
        Quad(p101, p111, p011, p001, Shade(side, 0.85f));       // +Z
        Quad(p001, p011, p010, p000, Shade(side, 0.75f));       // -X
        Quad(p100, p110, p111, p101, Shade(side, 0.9f));        // +X
    }

    /// <summary>A pyramid-like cone (low-poly tree tops, rocks).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color32 color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            Triangle(p0, tip, p1, Shade(color, 0.75f + 0.25f * MathF.Abs(MathF.Sin(a0 * 0.5f + 0.4f))));
            Triangle(p0, p1, baseCenter, Shade(color, 0.5f));
        }
    }

    public static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name) { Vertices = _v.ToArray(), Colors = _c.ToArray(), Indices = _i.ToArray() };
        m.Apply();
        return m;
    }

    public void Clear() { _v.Clear(); _c.Clear(); _i.Clear(); }
}
