using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Content;

/// <summary>Low-poly terrain meshes in chunks (each small enough for 16-bit indices), coloured by height and slope.</summary>
public static class TerrainMeshes
{
    public const int ChunkCells = 32;

    public static List<Mesh> Build(LevelLayout l)
    {
        var hf = l.Terrain;
        var meshes = new List<Mesh>();
        var b = new MeshBuilder();
        for (int cx = 0; cx < hf.Size; cx += ChunkCells)
            for (int cz = 0; cz < hf.Size; cz += ChunkCells)
            {
                b.Clear();
                for (int x = cx; x < Math.Min(cx + ChunkCells, hf.Size); x++)
                    for (int z = cz; z < Math.Min(cz + ChunkCells, hf.Size); z++)
                    {
                        var p00 = hf.GridToWorld(x, z); var p10 = hf.GridToWorld(x + 1, z);
                        var p01 = hf.GridToWorld(x, z + 1); var p11 = hf.GridToWorld(x + 1, z + 1);
                        b.Triangle(p00, p01, p11, ColorOf(l, p00, p01, p11));
                        b.Triangle(p00, p11, p10, ColorOf(l, p00, p11, p10));
                    }
                meshes.Add(b.ToMesh("terrain"));
            }
        return meshes;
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
