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

    /// <summary>Adds a triangle; its front face is the side of the normal (b − a) × (c − a).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        int o = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(o); _i.Add(o + 1); _i.Add(o + 2);
    }

    /// <summary>Adds a triangle turned so that its front faces along <paramref name="outward"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    /// <summary>Adds a triangle facing away from <paramref name="inside"/>.</summary>
    public void TriOut(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 inside) => Tri(a, b, c, color, (a + b + c) / 3 - inside);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 outward)
    {
        Tri(a, b, c, color, outward);
        Tri(a, c, d, color, outward);
    }

    /// <summary>A gable roof over a rectangle, ridge along X.</summary>
    public void Roof(Vector3 baseCenter, float width, float depth, float height, Color32 color)
    {
        float hx = width / 2, hz = depth / 2;
        var a = baseCenter + new Vector3(-hx, 0, -hz); var b = baseCenter + new Vector3(hx, 0, -hz);
        var c = baseCenter + new Vector3(hx, 0, hz); var d = baseCenter + new Vector3(-hx, 0, hz);
        var r0 = baseCenter + new Vector3(-hx, height, 0); var r1 = baseCenter + new Vector3(hx, height, 0);
        Quad(a, b, r1, r0, color, new Vector3(0, 0.6f, -1));
        Quad(d, c, r1, r0, Shade(color, 0.85f), new Vector3(0, 0.6f, 1));
        Tri(a, d, r0, Shade(color, 0.75f), -Vector3.UnitX);
        Tri(b, c, r1, Shade(color, 0.75f), Vector3.UnitX);
    }

    /// <summary>A lumpy low-poly rock: an octahedron with corners jittered from <paramref name="seed"/>.</summary>
    public void Rock(Vector3 center, Vector3 size, Color32 color, int seed)
    {
        Vector3 J(Vector3 v, int k) => center + v * size * (0.8f + 0.4f * Hash01(k, seed, 11));
        var up = J(Vector3.UnitY, 0); var dn = J(-Vector3.UnitY * 0.4f, 1);
        var ring = new[] { J(Vector3.UnitX, 2), J(Vector3.UnitZ, 3), J(-Vector3.UnitX, 4), J(-Vector3.UnitZ, 5) };
        for (int i = 0; i < 4; i++)
        {
            var p0 = ring[i]; var p1 = ring[(i + 1) % 4];
            TriOut(p0, p1, up, Shade(color, 0.9f + 0.15f * Hash01(i, seed, 3)), center);
            TriOut(p0, p1, dn, Shade(color, 0.7f), center);
        }
    }

    /// <summary>A deterministic number in [0, 1) from three integers.</summary>
    public static float Hash01(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Quad a-b-c-d, front face as for <see cref="Triangle"/>.</summary>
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
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color32 color, float twist = 0)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            // The last side ends on the first corner itself, so the surface closes exactly.
            float a0 = twist + s * MathF.Tau / sides, a1 = twist + (s + 1) % sides * MathF.Tau / sides;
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

    /// <summary>
    /// Whether the surface is closed and faces out, so faces turned away from a viewer outside it are hidden and need
    /// not be drawn: every edge between two corner positions is crossed once each way by the triangles on its two sides
    /// (boxes, prisms and cones touching or passing through each other still pair up), and the volume the triangles
    /// enclose, signed by their winding, is positive. An empty mesh or one with bad indices is not closed.
    /// </summary>
    public static bool IsClosed(Mesh mesh)
    {
        var v = mesh.Vertices; var idx = mesh.Indices;
        if (v.Length == 0 || idx.Length == 0 || idx.Length % 3 != 0) return false;
        foreach (var i in idx) if ((uint)i >= (uint)v.Length) return false;
        var balance = new Dictionary<(Vector3, Vector3), int>();
        double volume = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            Walk(a, b); Walk(b, c); Walk(c, a);
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        foreach (var n in balance.Values) if (n != 0) return false;
        return volume > 0;

        // One count per unordered pair of corners: +1 one way, -1 the other.
        void Walk(Vector3 p, Vector3 q)
        {
            if (p == q) return;
            bool forward = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z)));
            var key = forward ? (p, q) : (q, p);
            balance[key] = balance.GetValueOrDefault(key) + (forward ? 1 : -1);
        }
    }

    /// <summary>
    /// The same surface with corners shared (<see cref="Mesh.FlatShaded"/>): every triangle keeps its winding and
    /// takes its normal and colour from its last corner, a vertex that carries only its own triangle's (or a
    /// coplanar neighbour's of the same colour) values; a corner position gets a second vertex only where one is
    /// needed. A box goes from 24 vertices to about 8. Null when the mesh is not flat (a triangle whose corners
    /// differ in normal or colour) or has bad indices.
    /// </summary>
    public static Mesh? WeldFlat(Mesh mesh, string? name = null)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var idx = mesh.Indices;
        if (v.Length == 0 || n.Length != v.Length || c.Length != v.Length || idx.Length % 3 != 0 || idx.Length == 0) return null;
        foreach (var i in idx) if ((uint)i >= (uint)v.Length) return null;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<Color32>(); var taken = new List<bool>();
        var at = new Dictionary<Vector3, List<int>>();
        var outIdx = new int[idx.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], cc = idx[t + 2];
            if (!Same(a, b) || !Same(a, cc)) return null;
            var fn = n[cc]; var fc = c[cc];
            // The corner to carry the face: one already carrying these values, else a free one, else a new vertex.
            int pick = -1, slot = -1;
            for (int k = 2; k >= 0 && pick < 0; k--)
                foreach (var w in Welded(v[idx[t + k]]))
                    if (taken[w] && nor[w] == fn && col[w] == fc) { pick = w; slot = k; break; }
            for (int k = 2; k >= 0 && pick < 0; k--)
                foreach (var w in Welded(v[idx[t + k]]))
                    if (!taken[w]) { pick = w; slot = k; break; }
            if (pick < 0) { pick = New(v[cc]); slot = 2; }
            taken[pick] = true; nor[pick] = fn; col[pick] = fc;
            // Rotate the corners (the winding stays) so the picked one comes last.
            int o = t;
            for (int k = 1; k <= 3; k++)
            {
                int src = (slot + k) % 3;
                outIdx[o++] = src == slot ? pick : Welded(v[idx[t + src]])[0];
            }
        }
        var m = new Mesh(name ?? mesh.Name) { Vertices = pos.ToArray(), Normals = nor.ToArray(), Colors = col.ToArray(), Indices = outIdx, FlatShaded = true };
        m.Apply(computeNormals: false);
        return m;

        bool Same(int i, int j) => Vector3.DistanceSquared(n[i], n[j]) < 1e-8f && c[i] == c[j];

        List<int> Welded(Vector3 p)
        {
            if (!at.TryGetValue(p, out var list)) { list = new List<int>(2); at[p] = list; New(p); }
            return list;
        }

        int New(Vector3 p)
        {
            pos.Add(p); nor.Add(Vector3.UnitY); col.Add(Color32.White); taken.Add(false);
            if (!at.TryGetValue(p, out var list)) at[p] = list = new List<int>(2);
            list.Add(pos.Count - 1);
            return pos.Count - 1;
        }
    }
}
