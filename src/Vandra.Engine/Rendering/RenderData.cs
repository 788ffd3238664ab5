using System.Numerics;

namespace Vandra.Engine;

/// <summary>A triangle mesh with per-vertex colours (low-poly, flat shaded when vertices are not shared).</summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") { Name = name; }
    public string Name { get; }
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Color32[] Colors = [];
    public int[] Indices = [];
    /// <summary>
    /// Each triangle is shaded flat with the normal and colour of its last corner, so triangles may share their
    /// other corners (a height grid needs about a third of the vertices it needs with every triangle's own).
    /// Fill the normals yourself and call <see cref="Apply"/> with computeNormals false.
    /// </summary>
    public bool FlatShaded;
    /// <summary>
    /// A closed surface whose triangles face out (a box), or one only ever seen from its front (the ground from
    /// above): the renderer may skip the faces turned away.
    /// </summary>
    public bool Closed;
    /// <summary>Bumped on change so the backend re-uploads.</summary>
    public int Version { get; private set; }
    public object? BackendHandle { get; set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Recomputes flat normals (one per triangle corner) and bounds; call after filling the arrays.</summary>
    public void Apply(bool computeNormals = true)
    {
        if (computeNormals || Normals.Length != Vertices.Length)
        {
            Normals = new Vector3[Vertices.Length];
            for (int i = 0; i + 2 < Indices.Length; i += 3)
            {
                var a = Vertices[Indices[i]]; var b = Vertices[Indices[i + 1]]; var c = Vertices[Indices[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
                Normals[Indices[i]] += n; Normals[Indices[i + 1]] += n; Normals[Indices[i + 2]] += n;
            }
            for (int i = 0; i < Normals.Length; i++)
                Normals[i] = Normals[i].LengthSquared() > 0 ? Vector3.Normalize(Normals[i]) : Vector3.UnitY;
        }
        if (Colors.Length != Vertices.Length)
        {
            var c = new Color32[Vertices.Length];
            Array.Fill(c, Color32.White);
            Colors = c;
        }
        if (Vertices.Length > 0)
        {
            var mn = Vertices[0]; var mx = Vertices[0];
            foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            BoundsMin = mn; BoundsMax = mx;
        }
        Version++;
    }
}

public sealed class Material
{
    public Color32 Color = Color32.White;
    /// <summary>Ignores lights and fog (sky, effects).</summary>
    public bool Unlit;
    public bool Transparent;
    public Material() { }
    public Material(Color32 c) { Color = c; }
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material Material = new();
    public bool CastShadows = true;
    /// <summary>Drawn only by cameras whose culling mask includes this layer bit of the object.</summary>
    public bool Visible = true;
    /// <summary>
    /// Metres from the camera beyond which this mesh is not drawn (a detail too small to see there), measured as
    /// through a 60° field of view, so a zoom brings it back; infinite (the default) draws at any distance.
    /// </summary>
    public float DrawDistance = float.PositiveInfinity;
    /// <summary>A simpler mesh drawn instead of <see cref="Mesh"/> past <see cref="FarDistance"/> (measured the same way), if any.</summary>
    public Mesh? FarMesh;
    public float FarDistance = float.PositiveInfinity;
    /// <summary>
    /// The object never moves (level geometry): its meshes are uploaded once and drawn on their own however small, never
    /// streamed every frame with the small moving parts.
    /// </summary>
    public bool Static;

    /// <summary>
    /// Simpler meshes still, each drawn instead of the one before past its distance (measured the same way, beyond
    /// <see cref="FarDistance"/> and increasing); used only with a <see cref="FarMesh"/>.
    /// </summary>
    public (Mesh Mesh, float Distance)[] FartherMeshes = [];

    /// <summary>The mesh to draw at a distance measured as through a 60° field of view.</summary>
    public Mesh? MeshAt(float viewDistance)
    {
        if (FarMesh == null || !(viewDistance > FarDistance)) return Mesh;
        var m = FarMesh;
        foreach (var (mesh, distance) in FartherMeshes)
        {
            if (!(viewDistance > distance)) break;
            m = mesh;
        }
        return m;
    }
}

public enum CameraClear { SolidColor, Sky }

public sealed class Camera : Component
{
    public float FieldOfView = 60;
    public float NearClip = 0.1f;
    public float FarClip = 1500;
    public Color32 BackgroundColor = new(120, 170, 220);
    public CameraClear Clear = CameraClear.Sky;
    /// <summary>Higher depth draws later (on top).</summary>
    public int Depth;
    /// <summary>Layers drawn, as a bit mask of object layers.</summary>
    public uint CullingMask = uint.MaxValue;
    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect Viewport = new(0, 0, 1, 1);

    [ThreadStatic] private static List<Camera>? _scratch;

    /// <summary>
    /// The camera that draws the world: the enabled camera on an active object with the highest depth, the first
    /// of equals in lookup order; null when there is none. The renderer and every world-to-screen question use it.
    /// </summary>
    public static Camera? Main(World w)
    {
        Camera? best = null;
        var list = _scratch ??= new List<Camera>();
        w.Objects.FindObjectsOfType(list);
        foreach (var c in list)
            if (c.Enabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    /// <summary>
    /// Projects a world point into the camera's viewport: x and y from 0 to 1 (top left to bottom right, outside
    /// that range off screen), z the distance in front of the camera; null when the point is not in front of the
    /// near plane. <paramref name="aspect"/> is the viewport's width over its height.
    /// </summary>
    public Vector3? WorldToViewport(Vector3 p, float aspect)
    {
        var local = Transform.InverseTransformPoint(p);
        if (!(local.Z > NearClip) || !float.IsFinite(aspect) || aspect <= 0) return null;
        float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        float x = local.X / local.Z * f / aspect, y = local.Y / local.Z * f;
        return new Vector3((x + 1) / 2, (1 - y) / 2, local.Z);
    }

    /// <summary>Projects a world point to screen pixels; null when behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 p, int screenW, int screenH)
    {
        var local = Transform.InverseTransformPoint(p);
        if (local.Z <= NearClip) return null;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        float aspect = (float)screenW / screenH;
        float x = local.X / local.Z * f / aspect, y = local.Y / local.Z * f;
        return new Vector2((x + 1) / 2 * screenW, (1 - y) / 2 * screenH);
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color32 Color = new(255, 244, 214);
    public float Intensity = 1;
    public float Range = 20;
}

/// <summary>Fog, ambient light and sky of the world, read by the renderer each frame.</summary>
public sealed class RenderSettings
{
    public bool Fog = true;
    public Color32 FogColor = new(170, 200, 225);
    public float FogStart = 60;
    public float FogEnd = 600;
    public Color32 AmbientColor = new(110, 115, 130);
    public Color32 SkyTop = new(90, 150, 220);
    public Color32 SkyHorizon = new(190, 215, 235);
}
