using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: sky, then opaque mesh renderers, then transparent
/// ones far to near, lit by the first directional light and up to four point lights with
/// ambient light and linear fog. No allocation per frame; meshes outside the view, past their draw
/// distance or less than a pixel across are skipped, and closed ones are drawn without the faces turned
/// away. Small opaque meshes (figures' parts, held items) are streamed in world space through
/// <see cref="MeshBatcher"/> and drawn a batch at a time; large ones and static ones (the level) are
/// uploaded once and drawn tile by tile.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxPointLights = 4;
    /// <summary>Meshes narrower than this on screen (their bounding sphere, in pixels) are not drawn.</summary>
    internal const float MinPixels = 1;

    // FLAT is "flat" for meshes whose triangles take normal and colour from their last corner, else empty. Their
    // program also defines FLAT_SHADED (FLAT_LIT true): the sun lights each triangle once, at that corner, for both
    // sides, and the fragments only pick a side (point lights still go per fragment).
    private const string VertexShader = """
        #version 330
        DEFINES
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec3 fragPosition;
        FLAT out vec3 fragNormal;
        FLAT out vec4 fragColor;
        #ifdef FLAT_SHADED
        flat out vec3 fragSun;
        flat out vec3 fragSunBack;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
        #ifdef FLAT_SHADED
            float sun = dot(normalize(fragNormal), -lightDir);
            fragSun = ambientColor + lightColor * max(sun, 0.0);
            fragSunBack = ambientColor + lightColor * max(-sun, 0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The view mirrors the engine's left-handed world, so the engine's front faces arrive
    // clockwise: the face OpenGL calls front is the back of the surface.
    private const string FragmentShader = """
        #version 330
        DEFINES
        in vec3 fragPosition;
        FLAT in vec3 fragNormal;
        FLAT in vec4 fragColor;
        #ifdef FLAT_SHADED
        flat in vec3 fragSun;
        flat in vec3 fragSunBack;
        #endif
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (unlit != 0) { finalColor = base; return; }
        #ifdef FLAT_SHADED
            vec3 light = gl_FrontFacing ? fragSunBack : fragSun;
        #else
            vec3 light = vec3(0.0);
        #endif
            if (pointCount > 0 || !FLAT_LIT)
            {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing) n = -n;
                if (!FLAT_LIT) light = ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall * fall;
                }
            }
            vec3 c = base.rgb * light;
            if (fogOn != 0)
            {
                float dist = length(fragPosition - viewPos);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    private readonly GpuCache _gpu;
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly Plane[] _planes = new Plane[6];
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    /// <summary>The scene shader and its uniforms' locations; the flat variant draws meshes shaded per triangle.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Ok;
        public readonly int Unlit, LightDir, LightColor, Ambient, ViewPos, FogOn, FogColor, FogRange, PointCount, PointPos, PointColor;
        public int LastUnlit = -1;

        public Program(bool flat)
        {
            string Source(string code) => code
                .Replace("DEFINES", flat ? "#define FLAT_SHADED\n#define FLAT_LIT true" : "#define FLAT_LIT false", StringComparison.Ordinal)
                .Replace("FLAT ", flat ? "flat " : "", StringComparison.Ordinal);
            Shader = Raylib.LoadShaderFromMemory(Source(VertexShader), Source(FragmentShader));
            Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            Unlit = Loc("unlit"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor");
            Ambient = Loc("ambientColor"); ViewPos = Loc("viewPos"); FogOn = Loc("fogOn");
            FogColor = Loc("fogColor"); FogRange = Loc("fogRange"); PointCount = Loc("pointCount");
            PointPos = Loc("pointPos"); PointColor = Loc("pointColor");
        }

        private int Loc(string name) => Ok ? Raylib.GetShaderLocation(Shader, name) : -1;

        public void SetUnlit(int unlit)
        {
            if (unlit == LastUnlit || Unlit < 0) return;
            Raylib.SetShaderValue(Shader, Unlit, unlit, ShaderUniformDataType.Int);
            LastUnlit = unlit;
        }
    }

    private readonly Program _smooth, _flat;
    private readonly bool _shaderOk;
    private RlMaterial _material;
    // Closed flat parts apart from open ones, so a single open part does not keep a whole batch's back faces drawn.
    private readonly MeshBatcher _litBatch = new(), _unlitBatch = new(), _flatBatch = new(), _flatOpenBatch = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Mesh Mesh)> _opaque = new();
    private readonly List<RlMesh> _batchMeshes = new();
    private int _batchesUsed;
    private bool _culling;
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarToNear = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<(float Distance, MeshRenderer Renderer, Mesh Mesh)> NearToFar = (a, b) => a.Distance.CompareTo(b.Distance);

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _smooth = new Program(flat: false);
        _flat = new Program(flat: true);
        _shaderOk = _smooth.Ok;
        if (!_shaderOk) Log.Warning("Scene shader failed to compile; meshes are drawn unlit.");
        else if (!_flat.Ok) Log.Warning("Flat scene shader failed to compile; meshes shaded per triangle are drawn smooth.");
        _material = Raylib.LoadMaterialDefault();
        if (_shaderOk) _material.Shader = _smooth.Shader;
    }

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnRenderers { get; private set; }
    /// <summary>Tiles of split meshes drawn in the last frame.</summary>
    public int DrawnChunks { get; private set; }
    /// <summary>Draw calls of the 3D view in the last frame (batches, whole meshes and tiles).</summary>
    public int DrawCalls { get; private set; }

    public Camera? MainCamera(World world) => Camera.Main(world);

    public void Draw(World world, int screenW, int screenH)
    {
        var settings = world.Render;
        var cam = MainCamera(world);
        DrawnRenderers = 0;
        DrawnChunks = 0;
        DrawCalls = 0;
        _batchesUsed = 0;
        // Colour and depth of the last frame go; the sky or background then covers the view.
        var h = settings.SkyHorizon;
        Raylib.ClearBackground(new Color(h.R, h.G, h.B, (byte)255));
        if (cam == null)
        {
            DrawSky(settings, null, 0, 0, screenW, screenH);
            return;
        }

        var vp = cam.Viewport;
        int vx = (int)MathF.Round(Math.Clamp(vp.X, 0, 1) * screenW), vy = (int)MathF.Round(Math.Clamp(vp.Y, 0, 1) * screenH);
        int vw = Math.Max(1, (int)MathF.Round(Math.Clamp(vp.Width, 0, 1) * screenW)), vh = Math.Max(1, (int)MathF.Round(Math.Clamp(vp.Height, 0, 1) * screenH));
        vw = Math.Min(vw, screenW - vx); vh = Math.Min(vh, screenH - vy);
        if (vw <= 0 || vh <= 0) return;
        bool partial = vx != 0 || vy != 0 || vw != screenW || vh != screenH;

        var camT = cam.Transform;
        var camPos = camT.Position;
        var camRot = camT.Rotation;
        var view = CameraMath.View(camPos, camRot);
        var proj = CameraMath.Perspective(cam.FieldOfView, (float)vw / vh, cam.NearClip, cam.FarClip);
        CameraMath.FrustumPlanes(view * proj, _planes);

        if (partial) Raylib.BeginScissorMode(vx, vy, vw, vh);
        if (cam.Clear == CameraClear.SolidColor)
        {
            var bg = cam.BackgroundColor;
            Raylib.DrawRectangle(vx, vy, vw, vh, new Color(bg.R, bg.G, bg.B, (byte)255));
        }
        else DrawSky(settings, cam, vx, vy, vw, vh);
        if (partial) Raylib.EndScissorMode();

        SetFrameUniforms(world, settings, camPos);

        Rlgl.DrawRenderBatchActive();
        if (partial) Rlgl.Viewport(vx, screenH - vy - vh, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _culling = false;

        world.Objects.FindObjectsOfType(_renderers);
        _transparent.Clear();
        _opaque.Clear();
        uint mask = cam.CullingMask;
        float zoom = CameraMath.ViewDistance(camPos + Vector3.UnitZ, camPos, cam.FieldOfView);
        // A mesh whose bounding sphere is under a pixel across is not drawn.
        float pixelsAtOneMetre = CameraMath.PixelsAtOneMetre(cam.FieldOfView, vh);
        bool fogHides = settings.Fog && cam.Clear == CameraClear.Sky && settings.FogColor == settings.SkyHorizon
            && float.IsFinite(settings.FogEnd) && settings.FogEnd > settings.FogStart;
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !r.Visible || r.Mesh == null) continue;
            if ((mask & (1u << (r.GameObject.Layer & 31))) == 0) continue;
            var world4 = r.Transform.LocalToWorld;
            if (!InView(r.Mesh, world4, out var center, out float radius)) continue;
            float distance = Vector3.Distance(center, camPos);
            if (radius > 0 && 2 * radius * pixelsAtOneMetre < distance * MinPixels) continue;
            float seen = distance * zoom;
            if (!(seen <= r.DrawDistance) && r.DrawDistance < float.PositiveInfinity) continue;
            // Past the fog's end an opaque surface is the fog's colour, which is the sky's below the horizon: not drawn.
            if (fogHides && !r.Material.Unlit && !r.Material.Transparent && distance - radius > settings.FogEnd) continue;
            if (r.Material.Transparent) { _transparent.Add((Vector3.DistanceSquared(center, camPos), r)); continue; }
            var mesh = r.MeshAt(seen)!;
            if (!r.Static && MeshBatcher.Batchable(mesh) && !(mesh.FlatShaded && r.Material.Unlit)) Batch(r, mesh, world4);
            else _opaque.Add((distance - radius, r, mesh));
        }
        // The small parts first, then the large meshes near to far: what is hidden behind them is not shaded.
        Flush(_litBatch, 0);
        Flush(_flatBatch, 0, flat: true);
        Flush(_flatOpenBatch, 0, flat: true);
        Flush(_unlitBatch, 1);
        _opaque.Sort(NearToFar);
        foreach (var (_, r, mesh) in _opaque) DrawRenderer(r, mesh, r.Transform.LocalToWorld);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarToNear);
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r, r.Mesh!, r.Transform.LocalToWorld);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Cull(false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (partial) Rlgl.Viewport(0, 0, screenW, screenH);
    }

    private bool InView(Mesh mesh, Matrix4x4 m, out Vector3 center, out float radius)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        center = Vector3.Transform(localCenter, m);
        radius = 0;
        if (mesh.Version == 0) return true; // Apply was never called: no bounds to test
        var ext = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        radius = ext.Length() * MaxScale(m);
        return CameraMath.BoxVisible(_planes, m, localCenter, ext);
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private void Batch(MeshRenderer r, Mesh mesh, in Matrix4x4 world4)
    {
        var mat = r.Material;
        var batch = mesh.FlatShaded ? (mesh.Closed ? _flatBatch : _flatOpenBatch) : mat.Unlit ? _unlitBatch : _litBatch;
        if (!batch.Add(mesh, world4, mat.Color))
        {
            Flush(batch, mat.Unlit ? 1 : 0, mesh.FlatShaded);
            batch.Add(mesh, world4, mat.Color);
        }
        DrawnRenderers++;
    }

    /// <summary>Draws what the batch holds through a streamed mesh of its own this frame, then empties the batch.</summary>
    private void Flush(MeshBatcher batch, int unlit, bool flat = false)
    {
        if (batch.IndexCount == 0) { batch.Clear(); return; }
        if (_batchesUsed == _batchMeshes.Count) _batchMeshes.Add(NewBatchMesh());
        var m = _batchMeshes[_batchesUsed++];
        fixed (Vector3* p = batch.Positions) Rlgl.UpdateVertexBuffer(m.VboId[0], p, batch.VertexCount * sizeof(Vector3), 0);
        fixed (Vector3* p = batch.Normals) Rlgl.UpdateVertexBuffer(m.VboId[2], p, batch.VertexCount * sizeof(Vector3), 0);
        fixed (Color32* p = batch.Colors) Rlgl.UpdateVertexBuffer(m.VboId[3], p, batch.VertexCount * sizeof(Color32), 0);
        fixed (ushort* p = batch.Indices) Rlgl.UpdateVertexBufferElements(m.VboId[6], p, batch.IndexCount * sizeof(ushort), 0);
        m.VertexCount = batch.VertexCount;
        m.TriangleCount = batch.IndexCount / 3;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
        Use(flat)?.SetUnlit(unlit);
        bool cull = batch.AllClosed;
        Cull(cull);
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        DrawCalls++;
        batch.Clear();
    }

    /// <summary>A dynamic mesh as large as a batch (positions, normals, colours, 16-bit indices), uploaded empty.</summary>
    private RlMesh NewBatchMesh()
    {
        var m = new RlMesh { VertexCount = _litBatch.Positions.Length, TriangleCount = _litBatch.Indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    private void DrawRenderer(MeshRenderer r, Mesh mesh, Matrix4x4 world4)
    {
        var gm = _gpu.Get(mesh);
        if (gm.Chunks.Length == 0) return;
        var mat = r.Material;
        var c = mat.Color;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Color(c.R, c.G, c.B, c.A);
        Use(mesh.FlatShaded)?.SetUnlit(mat.Unlit ? 1 : 0);
        var t = Matrix4x4.Transpose(world4);
        bool cull = mesh.Closed && !mat.Transparent;
        Cull(cull);
        if (gm.Chunks.Length == 1) { Raylib.DrawMesh(gm.Chunks[0], _material, t); DrawCalls++; }
        else
        {
            for (int i = 0; i < gm.Chunks.Length; i++)
            {
                if (!CameraMath.BoxVisible(_planes, world4, gm.ChunkCenters[i], gm.ChunkExtents[i])) continue;
                Raylib.DrawMesh(gm.Chunks[i], _material, t);
                DrawnChunks++;
                DrawCalls++;
            }
        }
        DrawnRenderers++;
    }

    /// <summary>
    /// Culls the faces turned away from now on, or draws both sides; a change of this state costs the rasteriser, so
    /// it is set only when it changes. The engine's front faces reach OpenGL wound as its back faces (see the fragment
    /// shader), so the face culled is OpenGL's front.
    /// </summary>
    private void Cull(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
        else { Rlgl.SetCullFace(1); Rlgl.DisableBackfaceCulling(); }
    }

    /// <summary>Draws with the smooth or the flat program from now on; null when there is no scene shader.</summary>
    private Program? Use(bool flat)
    {
        if (!_shaderOk) return null;
        var p = flat && _flat.Ok ? _flat : _smooth;
        _material.Shader = p.Shader;
        return p;
    }

    private void SetFrameUniforms(World world, RenderSettings s, Vector3 camPos)
    {
        if (!_shaderOk) return;
        world.Objects.FindObjectsOfType(_lights);
        Light? sun = null;
        int points = 0;
        foreach (var l in _lights)
        {
            if (!l.Enabled) continue;
            if (l.Kind == LightKind.Directional) { sun ??= l; continue; }
            if (points < MaxPointLights && l.Range > 0 && float.IsFinite(l.Range))
            {
                _pointPos[points] = new Vector4(l.Transform.Position, l.Range);
                _pointColor[points] = Rgb(l.Color) * Intensity(l);
                points++;
            }
        }
        var dir = sun != null ? sun.Transform.Forward : -Vector3.UnitY;
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var lightColor = sun != null ? Rgb(sun.Color) * Intensity(sun) : Vector3.Zero;
        var lights = new FrameLights(dir, lightColor, Rgb(s.AmbientColor), camPos, s.Fog ? 1 : 0, Rgb(s.FogColor), new Vector2(s.FogStart, s.FogEnd), points);
        SetFrameUniforms(_smooth, lights);
        if (_flat.Ok) SetFrameUniforms(_flat, lights);
    }

    private readonly record struct FrameLights(Vector3 Dir, Vector3 Color, Vector3 Ambient, Vector3 ViewPos, int FogOn, Vector3 FogColor, Vector2 FogRange, int Points);

    private void SetFrameUniforms(Program p, in FrameLights l)
    {
        var sh = p.Shader;
        Raylib.SetShaderValue(sh, p.LightDir, l.Dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.LightColor, l.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Ambient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.ViewPos, l.ViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogOn, l.FogOn, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh, p.FogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogRange, l.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, p.PointCount, l.Points, ShaderUniformDataType.Int);
        if (l.Points > 0)
        {
            fixed (Vector4* pp = _pointPos) Raylib.SetShaderValueV(sh, p.PointPos, pp, ShaderUniformDataType.Vec4, l.Points);
            fixed (Vector3* pc = _pointColor) Raylib.SetShaderValueV(sh, p.PointColor, pc, ShaderUniformDataType.Vec3, l.Points);
        }
    }

    private static float Intensity(Light l) => float.IsFinite(l.Intensity) ? Math.Clamp(l.Intensity, 0, 8) : 0;
    private static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Vertical sky gradient: top colour at the top, horizon colour at the camera's horizon line and below.</summary>
    private static void DrawSky(RenderSettings s, Camera? cam, int x, int y, int w, int h)
    {
        var top = new Color(s.SkyTop.R, s.SkyTop.G, s.SkyTop.B, (byte)255);
        var hor = new Color(s.SkyHorizon.R, s.SkyHorizon.G, s.SkyHorizon.B, (byte)255);
        float horizon = h;
        if (cam != null)
        {
            var fwd = cam.Transform.Forward;
            float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
            float f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1, 179) * MathF.PI / 360f);
            float t = MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f));
            horizon = h * 0.5f * (1 + t * f);
        }
        int hy = (int)Math.Clamp(horizon, 0, h);
        // Below the horizon the clear colour already is the horizon's.
        if (hy > 0) Raylib.DrawRectangleGradientV(x, y, w, hy, top, hor);
    }

    public void Dispose()
    {
        foreach (var m in _batchMeshes) Raylib.UnloadMesh(m);
        _batchMeshes.Clear();
        if (_smooth.Ok) Raylib.UnloadShader(_smooth.Shader);
        if (_flat.Ok) Raylib.UnloadShader(_flat.Shader);
        // The default material's shader and texture are Raylib's own; free only the maps array.
        Raylib.MemFree(_material.Maps);
        _material.Maps = null;
    }
}
