using System.Numerics;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// A regular height grid turned into an up-facing triangle mesh. Vertex (x, z) sits at
/// origin + (x * cellSize, heights[x, z], z * cellSize); each cell is split along the diagonal from
/// (x, z + 1) to (x + 1, z).
/// </summary>
public sealed class TerrainMesh
{
    /// <summary>Largest supported number of samples per side.</summary>
    public const int MaxSamplesPerSide = 2049;

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;

    private TerrainMesh(Vector3[] vertices, int[] indices, int countX, int countZ, float cellSize, Vector3 origin)
    {
        _vertices = vertices;
        _indices = indices;
        CountX = countX;
        CountZ = countZ;
        CellSize = cellSize;
        Origin = origin;
    }

    /// <summary>Samples along X (first dimension of the height array).</summary>
    public int CountX { get; }

    /// <summary>Samples along Z (second dimension of the height array).</summary>
    public int CountZ { get; }

    public float CellSize { get; }

    public Vector3 Origin { get; }

    /// <summary>Vertices, index x * CountZ + z.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Triangle indices, counter-clockwise seen from above (normals point up).</summary>
    public ReadOnlySpan<int> Indices => _indices;

    public int TriangleCount => _indices.Length / 3;

    public static TerrainMesh FromHeights(float[,] heights, float cellSize, Vector3 origin)
    {
        ArgumentNullException.ThrowIfNull(heights);
        Guard.Positive(cellSize, nameof(cellSize));
        Guard.Finite(origin, nameof(origin));
        int countX = heights.GetLength(0);
        int countZ = heights.GetLength(1);
        if (countX < 2 || countZ < 2 || countX > MaxSamplesPerSide || countZ > MaxSamplesPerSide)
        {
            throw new ArgumentException("Height grid must have 2.." + MaxSamplesPerSide + " samples per side.", nameof(heights));
        }

        var vertices = new Vector3[countX * countZ];
        for (int x = 0; x < countX; x++)
        {
            int row = x * countZ;
            float px = origin.X + x * cellSize;
            for (int z = 0; z < countZ; z++)
            {
                float h = heights[x, z];
                if (!float.IsFinite(h))
                {
                    throw new ArgumentException("Heights must be finite.", nameof(heights));
                }

                vertices[row + z] = new Vector3(px, origin.Y + h, origin.Z + z * cellSize);
            }
        }

        var indices = new int[(countX - 1) * (countZ - 1) * 6];
        int k = 0;
        for (int x = 0; x < countX - 1; x++)
        {
            for (int z = 0; z < countZ - 1; z++)
            {
                int i00 = x * countZ + z;
                int i01 = i00 + 1;
                int i10 = i00 + countZ;
                int i11 = i10 + 1;

                // (v01 - v00) x (v10 - v00) = +Y for a flat cell.
                indices[k++] = i00;
                indices[k++] = i01;
                indices[k++] = i10;
                indices[k++] = i10;
                indices[k++] = i01;
                indices[k++] = i11;
            }
        }

        return new TerrainMesh(vertices, indices, countX, countZ, cellSize, origin);
    }

    /// <summary>Height of the triangulated surface at a world (x, z); false outside the grid.</summary>
    public bool TryGetHeight(float x, float z, out float height)
    {
        float fx = (x - Origin.X) / CellSize;
        float fz = (z - Origin.Z) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx <= CountX - 1 && fz <= CountZ - 1))
        {
            height = 0f;
            return false;
        }

        int ix = Math.Min((int)fx, CountX - 2);
        int iz = Math.Min((int)fz, CountZ - 2);
        float tx = fx - ix;
        float tz = fz - iz;
        float h00 = _vertices[ix * CountZ + iz].Y;
        float h01 = _vertices[ix * CountZ + iz + 1].Y;
        float h10 = _vertices[(ix + 1) * CountZ + iz].Y;
        float h11 = _vertices[(ix + 1) * CountZ + iz + 1].Y;
        height = tx + tz <= 1f
            ? h00 + tx * (h10 - h00) + tz * (h01 - h00)
            : h11 + (1f - tx) * (h01 - h11) + (1f - tz) * (h10 - h11);
        return true;
    }
}
