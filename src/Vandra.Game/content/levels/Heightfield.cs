using System.Numerics;

namespace Vandra.Game.Content;

/// <summary>Terrain heights on a square grid of (Size + 1)² points, centred on the world origin.</summary>
public sealed class Heightfield
{
    public Heightfield(int size, float cellSize)
    {
        Size = size;
        CellSize = cellSize;
        Heights = new float[size + 1, size + 1];
    }

    public int Size { get; }
    public float CellSize { get; }
    /// <summary>[x, z] grid, x and z from 0 to Size.</summary>
    public float[,] Heights { get; }
    public float Extent => Size * CellSize;
    public float HalfExtent => Extent / 2;

    public Vector3 GridToWorld(int x, int z) => new(x * CellSize - HalfExtent, Heights[x, z], z * CellSize - HalfExtent);

    /// <summary>Bilinear height at a world position (clamped to the grid).</summary>
    public float SampleHeight(float wx, float wz)
    {
        float gx = Math.Clamp((wx + HalfExtent) / CellSize, 0, Size - 0.0001f);
        float gz = Math.Clamp((wz + HalfExtent) / CellSize, 0, Size - 0.0001f);
        int x0 = (int)gx, z0 = (int)gz;
        float fx = gx - x0, fz = gz - z0;
        float h00 = Heights[x0, z0], h10 = Heights[x0 + 1, z0], h01 = Heights[x0, z0 + 1], h11 = Heights[x0 + 1, z0 + 1];
        return (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
    }

    public Vector3 SampleNormal(float wx, float wz)
    {
        float e = CellSize;
        float hx = SampleHeight(wx + e, wz) - SampleHeight(wx - e, wz);
        float hz = SampleHeight(wx, wz + e) - SampleHeight(wx, wz - e);
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
    }

    /// <summary>Levels the ground inside a circle towards its mean height (town plots, building pads).</summary>
    public void Flatten(Vector2 center, float radius, float blend)
    {
        int x0 = Math.Max(0, (int)((center.X - radius - blend + HalfExtent) / CellSize));
        int x1 = Math.Min(Size, (int)((center.X + radius + blend + HalfExtent) / CellSize) + 1);
        int z0 = Math.Max(0, (int)((center.Y - radius - blend + HalfExtent) / CellSize));
        int z1 = Math.Min(Size, (int)((center.Y + radius + blend + HalfExtent) / CellSize) + 1);
        float target = SampleHeight(center.X, center.Y);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var p = GridToWorld(x, z);
                float d = Vector2.Distance(new Vector2(p.X, p.Z), center);
                if (d > radius + blend) continue;
                float t = d <= radius ? 1 : 1 - (d - radius) / blend;
                t = t * t * (3 - 2 * t);
                Heights[x, z] += (target - Heights[x, z]) * t;
            }
    }
}
