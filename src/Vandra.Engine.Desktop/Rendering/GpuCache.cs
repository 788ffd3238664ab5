/*
 * Keeps Raylib copies of engine meshes and textures for the code that draws them. Each Get finds
 * its entry through the engine object's BackendHandle and touches the GPU only when the version
 * numbers differ; a mesh goes through MeshChunker.Split and then Upload, chunk by chunk. The lists
 * hold the entries strongly but the entries hold their engine objects weakly, which is how Sweep
 * finds the ones left without an owner. Loading, updating and unloading need Raylib's graphics
 * context, so Dispose must run before the window is closed.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>GPU copy of an engine mesh: one Raylib mesh per 16-bit chunk.</summary>
internal sealed class GpuMesh(Mesh owner)
{
    /// <summary>
    /// Weak, because the cache's list keeps this entry alive: a strong reference here would keep
    /// the mesh alive too, and Sweep would find nothing to release.
    /// </summary>
    public readonly WeakReference<Mesh> Owner = new(owner);
    public int Version = int.MinValue;
    public RlMesh[] Chunks = [];
    /// <summary>Local-space bounds per chunk (centre, half size), for culling the parts of big meshes.</summary>
    public System.Numerics.Vector3[] ChunkCenters = [];
    public System.Numerics.Vector3[] ChunkExtents = [];
}

internal sealed class GpuTexture(Texture2D owner)
{
    public readonly WeakReference<Texture2D> Owner = new(owner);
    public int Version = int.MinValue;
    public RlTexture Texture;
    public bool Loaded;
}

/// <summary>
/// Uploads engine meshes and textures on first use and again when their Version changes; the
/// handle is cached in the engine object's BackendHandle. Resources whose engine object was
/// collected are released by <see cref="Sweep"/>; everything is released by <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh Get(Mesh mesh)
    {
        // A null handle, or one of another type, counts as not cached and gets a new entry; its
        // starting Version then differs from the mesh's and leads to the upload below.
        if (mesh.BackendHandle is not GpuMesh gm)
        {
            gm = new GpuMesh(mesh);
            mesh.BackendHandle = gm;
            _meshes.Add(gm);
        }
        if (gm.Version != mesh.Version)
        {
            // The old chunks go first, and Release also resets Version, so if splitting throws,
            // the next Get tries again instead of returning an empty entry as current.
            Release(gm);
            var chunks = MeshChunker.Split(mesh);
            gm.Chunks = new RlMesh[chunks.Count];
            gm.ChunkCenters = new System.Numerics.Vector3[chunks.Count];
            gm.ChunkExtents = new System.Numerics.Vector3[chunks.Count];
            for (int i = 0; i < chunks.Count; i++)
            {
                gm.Chunks[i] = Upload(chunks[i]);
                gm.ChunkCenters[i] = (chunks[i].BoundsMin + chunks[i].BoundsMax) * 0.5f;
                gm.ChunkExtents[i] = (chunks[i].BoundsMax - chunks[i].BoundsMin) * 0.5f;
            }
            gm.Version = mesh.Version;
        }
        return gm;
    }

    private static RlMesh Upload(MeshChunk c)
    {
        // The counts must be set before the Alloc calls, which size their unmanaged buffers from
        // them.
        var m = new RlMesh { VertexCount = c.Vertices.Length, TriangleCount = c.Indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        // A Vector3 is three floats, so 4 vertices fill 12 floats. The copies below likewise take
        // four bytes per colour and one ushort per index.
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(c.Vertices.AsSpan()).CopyTo(new Span<float>(m.Vertices, c.Vertices.Length * 3));
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(c.Normals.AsSpan()).CopyTo(new Span<float>(m.Normals, c.Normals.Length * 3));
        MemoryMarshal.AsBytes(c.Colors.AsSpan()).CopyTo(new Span<byte>(m.Colors, c.Colors.Length * 4));
        c.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, c.Indices.Length));
        // UploadMesh writes the GPU buffer ids into m, so m is returned only afterwards; false
        // asks for static buffers, since a changed mesh is uploaded anew.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Release(GpuMesh gm)
    {
        foreach (var m in gm.Chunks) Raylib.UnloadMesh(m);
        gm.Chunks = [];
        gm.Version = int.MinValue;
    }

    /// <summary>The Raylib texture for an engine texture, uploaded or updated as needed.</summary>
    public RlTexture Get(Texture2D tex)
    {
        if (tex.BackendHandle is not GpuTexture gt)
        {
            gt = new GpuTexture(tex);
            tex.BackendHandle = gt;
            _textures.Add(gt);
        }
        if (gt.Version != tex.Version || !gt.Loaded)
        {
            // The pixel array stays pinned while Raylib reads it through the raw pointer.
            fixed (Color32* p = tex.Pixels)
            {
                if (gt.Loaded && gt.Texture.Width == tex.Width && gt.Texture.Height == tex.Height)
                {
                    // Quads already queued with this texture are drawn now; otherwise they would
                    // come out with the new pixels.
                    Rlgl.DrawRenderBatchActive();
                    Raylib.UpdateTexture(gt.Texture, p);
                }
                else
                {
                    if (gt.Loaded) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(gt.Texture); }
                    // The image only borrows the pinned managed array, so it must not be passed to
                    // UnloadImage, which would free memory Raylib did not allocate.
                    var img = new RlImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gt.Texture = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(gt.Texture, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(gt.Texture, TextureWrap.Clamp);
                    gt.Loaded = true;
                }
            }
            gt.Version = tex.Version;
        }
        return gt.Texture;
    }

    /// <summary>Releases the GPU copies of meshes and textures nothing refers to any more.</summary>
    public void Sweep()
    {
        // Backwards, so that RemoveAt shifts only entries already visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Owner.TryGetTarget(out _)) continue;
            Release(_meshes[i]);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.TryGetTarget(out _)) continue;
            if (_textures[i].Loaded) Raylib.UnloadTexture(_textures[i].Texture);
            _textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var gm in _meshes)
        {
            Release(gm);
            // The handle is cleared only if it still points to this entry, so an entry set by
            // someone else is left alone.
            if (gm.Owner.TryGetTarget(out var m) && ReferenceEquals(m.BackendHandle, gm)) m.BackendHandle = null;
        }
        _meshes.Clear();
        foreach (var gt in _textures)
        {
            if (gt.Loaded) Raylib.UnloadTexture(gt.Texture);
            gt.Loaded = false;
            if (gt.Owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gt)) t.BackendHandle = null;
        }
        _textures.Clear();
    }
}
