using System.Numerics;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// Gathers small opaque meshes (the boxes of the jointed figures, held items, props) into one vertex stream in
/// world space, so they reach the GPU as one draw per batch instead of one per part. Positions are transformed by
/// the part's world matrix, normals by its inverse transpose (what the scene shader does with its normal matrix),
/// and the material colour is multiplied into the vertex colours (what the shader does with the diffuse colour),
/// so a batched part is lit and fogged as it would be drawn alone. A batch holds at most
/// <see cref="MaxVertices"/> vertices (16-bit indices); a part that does not fit is refused and the caller draws the
/// batch and starts the next. Triangles with an index out of range are dropped; missing normals are up and
/// missing colours white, as the mesh chunker has them. Nothing is allocated once built.
/// </summary>
internal sealed class MeshBatcher
{
    public const int MaxVertices = 65535;
    /// <summary>Meshes with more vertices than this are drawn on their own (uploaded once, not streamed per frame).</summary>
    public const int MaxPartVertices = 600;

    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly Color32[] Colors;
    public readonly ushort[] Indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>Parts added since the last <see cref="Clear"/>.</summary>
    public int Parts { get; private set; }
    /// <summary>Every part added since the last <see cref="Clear"/> is <see cref="Mesh.Closed"/>: back faces may be culled.</summary>
    public bool AllClosed { get; private set; } = true;

    public MeshBatcher(int maxVertices = MaxVertices, int maxIndices = MaxVertices * 3)
    {
        if (maxVertices is < 1 or > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (maxIndices < 3) throw new ArgumentOutOfRangeException(nameof(maxIndices));
        Positions = new Vector3[maxVertices];
        Normals = new Vector3[maxVertices];
        Colors = new Color32[maxVertices];
        Indices = new ushort[maxIndices - maxIndices % 3];
    }

    /// <summary>
    /// Whether a mesh is small enough to be streamed with a batch. The order of each triangle's corners is kept, so a
    /// batch of <see cref="Mesh.FlatShaded"/> meshes is drawn flat as they are (keep them in a batch of their own).
    /// </summary>
    public static bool Batchable(Mesh mesh) =>
        mesh.Vertices.Length is > 0 and <= MaxPartVertices && (mesh.Indices.Length == 0 || mesh.Indices.Length <= MaxPartVertices * 6);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Parts = 0;
        AllClosed = true;
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> drawn at <paramref name="world"/> (row vectors, as the engine's transforms)
    /// in <paramref name="tint"/>; false when it does not fit in what is left of this batch (nothing is added).
    /// A part whose matrix cannot be inverted (a zero scale) shows nothing and is skipped (true).
    /// </summary>
    public bool Add(Mesh mesh, in Matrix4x4 world, Color32 tint)
    {
        var verts = mesh.Vertices;
        int n = verts.Length;
        var idx = mesh.Indices;
        bool indexed = idx.Length > 0;
        int indexCount = indexed ? idx.Length - idx.Length % 3 : n - n % 3;
        if (n > Positions.Length - VertexCount || indexCount > Indices.Length - IndexCount) return false;
        if (n == 0 || indexCount == 0) return true;
        // Normals go by the inverse transpose of the matrix: its cofactors over its determinant. The shader
        // normalises, so only the determinant's sign is kept; a mirroring matrix also turns the triangles back
        // round (first two corners swapped, the last one stays last) so they face out as before.
        var r0 = new Vector3(world.M11, world.M12, world.M13);
        var r1 = new Vector3(world.M21, world.M22, world.M23);
        var r2 = new Vector3(world.M31, world.M32, world.M33);
        var c0 = Vector3.Cross(r1, r2);
        float det = Vector3.Dot(r0, c0);
        if (!(MathF.Abs(det) > 1e-12f) || !float.IsFinite(det)) return true;
        float sign = det < 0 ? -1 : 1;
        var c1 = Vector3.Cross(r2, r0) * sign;
        var c2 = Vector3.Cross(r0, r1) * sign;
        c0 *= sign;
        bool mirrored = det < 0;

        int baseV = VertexCount;
        var normals = mesh.Normals.Length == n ? mesh.Normals : null;
        var colors = mesh.Colors.Length == n ? mesh.Colors : null;
        for (int i = 0; i < n; i++)
        {
            Positions[baseV + i] = Vector3.Transform(verts[i], world);
            var nn = normals != null ? normals[i] : Vector3.UnitY;
            Normals[baseV + i] = nn.X * c0 + nn.Y * c1 + nn.Z * c2;
            Colors[baseV + i] = colors != null ? Multiply(colors[i], tint) : tint;
        }
        int k = IndexCount;
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = indexed ? idx[i] : i, b = indexed ? idx[i + 1] : i + 1, c = indexed ? idx[i + 2] : i + 2;
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            Indices[k++] = (ushort)(baseV + (mirrored ? b : a));
            Indices[k++] = (ushort)(baseV + (mirrored ? a : b));
            Indices[k++] = (ushort)(baseV + c);
        }
        VertexCount = baseV + n;
        IndexCount = k;
        Parts++;
        if (!mesh.Closed) AllClosed = false;
        return true;
    }

    /// <summary>The product of two colours as the shader forms it (each channel a/255 · b/255), rounded to a byte.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) => new(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
}
