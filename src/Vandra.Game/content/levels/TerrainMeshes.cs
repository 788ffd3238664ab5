using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Content;

/// <summary>Low-poly terrain meshes in chunks (each small enough for 16-bit indices), coloured by height and slope.</summary>
public static class TerrainMeshes
{
    public const int ChunkCells = 32;
    /// <summary>Cells of the near terrain in one cell of the far terrain a side.</summary>
    public const int FarStep = 2;
    /// <summary>
    /// Metres (as through 60°) past which a chunk is drawn from its far mesh: there the fog has begun and a near
    /// cell is a few pixels across.
    /// </summary>
    public const float FarDistance = 320;
    /// <summary>Cells of the near terrain in one cell of the farthest terrain a side.</summary>
    public const int FarthestStep = 4;
    /// <summary>
    /// Metres (as through 60°) past which a chunk is drawn from its farthest mesh: there the fog covers more than half
    /// the ground's colour and a farthest cell is as wide on screen as a far one at <see cref="FarDistance"/>.
    /// </summary>
    public const float FarthestDistance = 640;

    /// <summary>
    /// The terrain in chunks of <see cref="ChunkCells"/> cells a side, two triangles a cell, each triangle shaded flat
    /// with its own normal and colour. The corners are shared: each grid point has two copies, one the last corner of
    /// the first triangle of the cell below and left of it, one of the second triangle of the cell to its left, so each
    /// triangle's own normal and colour sit on a vertex of its own (see <see cref="Mesh.FlatShaded"/>).
    /// </summary>
    /// <remarks>
    /// With <paramref name="step"/> above 1 the chunks are the far terrain: cells <paramref name="step"/> grid cells a
    /// side on the grid's heights, each triangle coloured with the mean of the near triangles it covers, so roads and
    /// shores still show as they fade into the fog. The chunks cover the same ground in the same order at every step.
    /// </remarks>
    public static List<Mesh> Build(LevelLayout l, int step = 1)
    {
        var hf = l.Terrain;
        var meshes = new List<Mesh>();
        for (int cx = 0; cx < hf.Size; cx += ChunkCells)
            for (int cz = 0; cz < hf.Size; cz += ChunkCells)
                meshes.Add(Chunk(l, cx, cz, Math.Min(cx + ChunkCells, hf.Size), Math.Min(cz + ChunkCells, hf.Size), Math.Max(1, step)));
        return meshes;
    }

    private static Mesh Chunk(LevelLayout l, int gx0, int gz0, int gx1, int gz1, int step)
    {
        var hf = l.Terrain;
        // In units of the step: grid point x of this chunk is grid point gx0 + x * step (the last one clamped to the edge).
        int x0 = 0, z0 = 0, x1 = (gx1 - gx0 + step - 1) / step, z1 = (gz1 - gz0 + step - 1) / step;
        int w = x1 - x0 + 1, d = z1 - z0 + 1;
        var verts = new Vector3[2 * w * d];
        var normals = new Vector3[verts.Length];
        var colors = new Color32[verts.Length];
        Array.Fill(normals, Vector3.UnitY);
        Array.Fill(colors, l.Grass);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var p = hf.GridToWorld(Math.Min(gx0 + x * step, gx1), Math.Min(gz0 + z * step, gz1));
                verts[A(x, z)] = p;
                verts[A(x, z) + 1] = p;
            }
        var idx = new int[(x1 - x0) * (z1 - z0) * 6];
        int k = 0;
        for (int x = x0; x < x1; x++)
            for (int z = z0; z < z1; z++)
            {
                int p00 = A(x, z), p01 = A(x, z + 1), p11 = A(x + 1, z + 1), p10b = A(x + 1, z) + 1;
                Face(p00, p01, p11, x, z, upper: true);
                Face(p00, p11, p10b, x, z, upper: false);
            }
        // Ground is seen from above only: its underside may be left undrawn, as a closed surface's inside.
        var m = new Mesh("terrain") { Vertices = verts, Normals = normals, Colors = colors, Indices = idx, FlatShaded = true, Closed = true };
        m.Apply(computeNormals: false);
        return m;

        int A(int x, int z) => 2 * ((x - x0) * d + (z - z0));

        void Face(int a, int b, int c, int x, int z, bool upper)
        {
            var pa = verts[a]; var pb = verts[b]; var pc = verts[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            normals[c] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            colors[c] = step == 1 ? ColorOf(l, pa, pb, pc) : MeanColor(l, gx0 + x * step, gz0 + z * step, step, gx1, gz1, upper);
            idx[k++] = a; idx[k++] = b; idx[k++] = c;
        }
    }

    /// <summary>
    /// The mean colour of the near triangles whose centres lie in one half of the far cell at grid point
    /// (<paramref name="gx"/>, <paramref name="gz"/>): the upper half holds the corner at +z, the other the corner at +x.
    /// </summary>
    private static Color32 MeanColor(LevelLayout l, int gx, int gz, int step, int gxEnd, int gzEnd, bool upper)
    {
        var hf = l.Terrain;
        int r = 0, g = 0, b = 0, a = 0, n = 0;
        for (int x = gx; x < Math.Min(gx + step, gxEnd); x++)
            for (int z = gz; z < Math.Min(gz + step, gzEnd); z++)
            {
                var p00 = hf.GridToWorld(x, z); var p10 = hf.GridToWorld(x + 1, z);
                var p01 = hf.GridToWorld(x, z + 1); var p11 = hf.GridToWorld(x + 1, z + 1);
                // Centres of the two near triangles, in cells from the far cell's corner: (1/3, 2/3) and (2/3, 1/3) of the cell.
                Add(x - gx + 1f / 3, z - gz + 2f / 3, p00, p01, p11);
                Add(x - gx + 2f / 3, z - gz + 1f / 3, p00, p11, p10);
            }
        if (n == 0) return ColorOf(l, hf.GridToWorld(gx, gz), hf.GridToWorld(gx, gz), hf.GridToWorld(gx, gz));
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));

        void Add(float u, float v, Vector3 p, Vector3 q, Vector3 s)
        {
            if ((v > u) != upper) return;
            var c = ColorOf(l, p, q, s);
            r += c.R; g += c.G; b += c.B; a += c.A; n++;
        }
    }

    private static Color32 ColorOf(LevelLayout l, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var center = (a + b + c) / 3;
        float h = center.Y;
        Color32 col;
        if (l.HasWater && h < l.WaterLevel + 1.6f) col = h < l.WaterLevel - 1f ? MeshBuilder.Shade(l.Sand, 0.8f) : l.Sand;
        else if (n.Y < 0.78f) col = l.Rock;
        else col = l.Grass;
        if (OnRoad(l, new Vector2(center.X, center.Z))) col = l.RoadColor;
        // A little variation so the flat shading reads as ground, not plastic.
        float v = 0.92f + ((int)(center.X * 7.31f + center.Z * 3.17f) & 7) * 0.02f;
        return MeshBuilder.Shade(col, v);
    }

    private static bool OnRoad(LevelLayout l, Vector2 p)
    {
        foreach (var (a, b) in l.Roads)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            if (Vector2.DistanceSquared(a + ab * t, p) < 9f) return true;
        }
        return false;
    }

    /// <summary>One mesh of boxes (buildings, props), split when it would pass 16-bit indices.</summary>
    public static List<Mesh> Boxes(IEnumerable<BoxSpec> boxes, string name)
    {
        var list = new List<Mesh>();
        var b = new MeshBuilder();
        foreach (var box in boxes)
        {
            if (b.VertexCount > 60000) { list.Add(b.ToMesh(name)); b.Clear(); }
            var rot = box.YawDegrees == 0 ? (Quaternion?)null : Quaternion.CreateFromAxisAngle(Vector3.UnitY, box.YawDegrees * MathUtil.Deg2Rad);
            b.Box(box.Center, box.Size, box.Color, rot);
        }
        if (b.VertexCount > 0) list.Add(b.ToMesh(name));
        return list;
    }
}
