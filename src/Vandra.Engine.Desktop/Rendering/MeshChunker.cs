/*
 * Cuts engine meshes into pieces that Raylib can draw with 16-bit indices, each with a bounding
 * box. Split drops bad triangles, then either wraps a small mesh's own arrays or goes through the
 * triangles, renumbering vertices chunk by chunk. When there are more triangles than one tile
 * holds, SpatialOrder first sorts them by grid cell, so neighbours end up in the same chunk.
 * Chunks from the short path may share arrays with the mesh, so callers should only read them.
 */
using System.Numerics;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>A piece of a mesh small enough for 16-bit indices (its arrays may be the mesh's own), with its bounds.</summary>
internal sealed class MeshChunk
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Color32[] Colors = [];
    public ushort[] Indices = [];
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;
}

/// <summary>
/// Splits an engine mesh (32-bit indices) into chunks with 16-bit indices, at most 65535
/// vertices each, keeping shared vertices shared inside a chunk. Large meshes (terrain) are also
/// cut into spatial tiles of about <see cref="TileTriangles"/> triangles so that the parts out
/// of view can be skipped. Triangles with an index out of range are dropped; missing normals
/// default to up and missing colours to white. A mesh without indices is a plain triangle list.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;
    public const int TileTriangles = 8192;

    /// <summary>
    /// maxVertices must be at least 3, so that any triangle fits an empty chunk, and at most 65536,
    /// so that the casts to ushort do not wrap.
    /// </summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices, int tileTriangles = TileTriangles)
    {
        var chunks = new List<MeshChunk>();
        var verts = mesh.Vertices;
        int vCount = verts.Length;
        if (vCount == 0) return chunks;
        var idx = mesh.Indices;
        bool indexed = idx.Length > 0;
        // Leftover corners are ignored: 8 indices make 2 triangles.
        int indexCount = indexed ? idx.Length - idx.Length % 3 : vCount - vCount % 3;
        if (indexCount == 0) return chunks;
        // An array whose length differs from the vertex count is ignored as a whole, not used in
        // part.
        bool hasNormals = mesh.Normals.Length == vCount, hasColors = mesh.Colors.Length == vCount;

        // Valid triangles, in order.
        int triTotal = indexCount / 3;
        var tris = new List<int>(triTotal);
        for (int t = 0; t < triTotal; t++)
        {
            int i = t * 3;
            if (!indexed) { tris.Add(t); continue; }
            // As uint a negative index becomes huge, so one comparison rejects both ends of the
            // range.
            if ((uint)idx[i] < (uint)vCount && (uint)idx[i + 1] < (uint)vCount && (uint)idx[i + 2] < (uint)vCount) tris.Add(t);
        }
        if (tris.Count == 0) return chunks;

        // Fast path: small enough and whole: the mesh's own arrays.
        if (vCount <= maxVertices && tris.Count == triTotal && triTotal <= tileTriangles)
        {
            var c = new MeshChunk
            {
                Vertices = verts,
                Normals = hasNormals ? mesh.Normals : Fill(vCount, Vector3.UnitY),
                Colors = hasColors ? mesh.Colors : Fill(vCount, Color32.White),
                Indices = new ushort[indexCount],
            };
            for (int i = 0; i < indexCount; i++) c.Indices[i] = (ushort)(indexed ? idx[i] : i);
            Bounds(c);
            chunks.Add(c);
            return chunks;
        }

        // Stays null for a mesh within one tile; every triangle then counts as cell 0 and only the
        // size limits can cut.
        int[]? cellOf = null;
        var order = tris.Count > tileTriangles ? SpatialOrder(tris, verts, idx, indexed, tileTriangles, out cellOf) : tris;

        var remap = new int[vCount];
        // A vertex is in the current chunk when its stamp equals chunkId, and only then is its
        // remap entry valid. Ids start at 1 because the array starts at 0, and raising the id
        // forgets all vertices without clearing anything.
        var stamp = new int[vCount];
        int chunkId = 1;
        var cv = new List<Vector3>(); var cn = new List<Vector3>(); var cc = new List<Color32>(); var ci = new List<ushort>();
        int lastCell = -1;
        for (int k = 0; k < order.Count; k++)
        {
            int t = order[k], i = t * 3;
            int a = indexed ? idx[i] : i, b = indexed ? idx[i + 1] : i + 1, c = indexed ? idx[i + 2] : i + 2;
            int cell = cellOf != null ? cellOf[t] : 0;
            // Counts the new vertices this triangle would add, each once: with a and b both 7 and
            // unseen, and c already present, that is 1.
            int fresh = (stamp[a] != chunkId ? 1 : 0) + (stamp[b] != chunkId && b != a ? 1 : 0) + (stamp[c] != chunkId && c != a && c != b ? 1 : 0);
            bool full = cv.Count + fresh > maxVertices || ci.Count / 3 >= 4 * tileTriangles;
            // A new cell starts a new chunk only once the current one has a quarter tile, 2048
            // triangles by default, so sparse cells are merged rather than becoming many tiny
            // draws. The hard limit is four tiles, 32768 triangles, or the vertex limit.
            if (ci.Count > 0 && (full || (cell != lastCell && ci.Count / 3 >= tileTriangles / 4)))
            {
                Emit();
                chunkId++;
            }
            lastCell = cell;
            // Mapped only after the decision to cut, because Map writes into the current chunk.
            ci.Add(Map(a)); ci.Add(Map(b)); ci.Add(Map(c));
        }
        Emit();
        return chunks;

        ushort Map(int v)
        {
            if (stamp[v] != chunkId)
            {
                stamp[v] = chunkId;
                remap[v] = cv.Count;
                cv.Add(verts[v]);
                cn.Add(hasNormals ? mesh.Normals[v] : Vector3.UnitY);
                cc.Add(hasColors ? mesh.Colors[v] : Color32.White);
            }
            return (ushort)remap[v];
        }

        // ToArray copies, so the lists can be cleared and reused. The caller must raise chunkId
        // before mapping more vertices.
        void Emit()
        {
            if (ci.Count > 0)
            {
                var chunk = new MeshChunk { Vertices = cv.ToArray(), Normals = cn.ToArray(), Colors = cc.ToArray(), Indices = ci.ToArray() };
                Bounds(chunk);
                chunks.Add(chunk);
            }
            cv.Clear(); cn.Clear(); cc.Clear(); ci.Clear();
        }
    }

    /// <summary>Triangles sorted by the tile of their centre on the mesh's two longest axes.</summary>
    private static List<int> SpatialOrder(List<int> tris, Vector3[] verts, int[] idx, bool indexed, int tileTriangles, out int[] cellOf)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in verts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var ext = mx - mn;
        // The two longest axes.
        int ax0 = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int ax1 = ax0 == 0 ? (ext.Y >= ext.Z ? 1 : 2) : ax0 == 1 ? (ext.X >= ext.Z ? 0 : 2) : (ext.X >= ext.Y ? 0 : 1);
        // The tiny minimum keeps the divisions below finite for a mesh that is flat or a single
        // point.
        float e0 = Math.Max(Get(ext, ax0), 1e-6f), e1 = Math.Max(Get(ext, ax1), 1e-6f);
        int cells = Math.Max(1, (tris.Count + tileTriangles - 1) / tileTriangles);
        // Gives the grid the mesh's proportions: 8 cells over 200 by 100 give sqrt(16) = 4 columns
        // and then 2 rows.
        int n0 = Math.Clamp((int)MathF.Round(MathF.Sqrt(cells * e0 / e1)), 1, 256);
        int n1 = Math.Clamp((cells + n0 - 1) / n0, 1, 256);
        int maxT = 0;
        foreach (var t in tris) maxT = Math.Max(maxT, t);
        // Indexed by triangle number in the whole mesh, not by position in tris, so dropped
        // triangles merely leave unused entries.
        cellOf = new int[maxT + 1];
        var counts = new int[n0 * n1 + 1];
        foreach (var t in tris)
        {
            int i = t * 3;
            var c = (verts[indexed ? idx[i] : i] + verts[indexed ? idx[i + 1] : i + 1] + verts[indexed ? idx[i + 2] : i + 2]) / 3f;
            // A centre on the far edge would come out as n0, one past the last column, hence the
            // clamp.
            int c0 = Math.Clamp((int)((Get(c, ax0) - Get(mn, ax0)) / e0 * n0), 0, n0 - 1);
            int c1 = Math.Clamp((int)((Get(c, ax1) - Get(mn, ax1)) / e1 * n1), 0, n1 - 1);
            int cell = c1 * n0 + c0;
            cellOf[t] = cell;
            counts[cell + 1]++;
        }
        // Each count sits one place up, so the running sum gives the start of each cell: sizes 2,
        // 0, 3 become 0, 2, 2, 5.
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        var sorted = new int[tris.Count];
        // Each start moves on as its cell fills, and triangles of one cell keep their mesh order.
        foreach (var t in tris) sorted[counts[cellOf[t]]++] = t;
        return new List<int>(sorted);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Bounds(MeshChunk c)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        // Goes through the indices, so vertices no triangle uses do not enlarge the box. There
        // must be at least one index, or the box stays inside out.
        foreach (var i in c.Indices) { var v = c.Vertices[i]; mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        c.BoundsMin = mn; c.BoundsMax = mx;
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }
}
