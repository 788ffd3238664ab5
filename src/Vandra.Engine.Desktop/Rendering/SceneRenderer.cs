using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: sky, then opaque mesh renderers, then transparent
/// ones far to near, lit by the first directional light and up to four point lights with
/// ambient light and linear fog. No allocation per frame; meshes outside the view are skipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxPointLights = 4;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The view mirrors the engine's left-handed world, so the engine's front faces arrive
    // clockwise: the face OpenGL calls front is the back of the surface.
    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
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
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            vec3 light = ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall * fall;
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
    private readonly Shader _shader;
    private readonly bool _shaderOk;
    private RlMaterial _material;
    private readonly int _locUnlit, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogOn, _locFogColor, _locFogRange,
        _locPointCount, _locPointPos, _locPointColor;
    private int _lastUnlit = -1;
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarToNear = (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shaderOk = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderOk) Log.Warning("Scene shader failed to compile; meshes are drawn unlit.");
        _material = Raylib.LoadMaterialDefault();
        if (_shaderOk) _material.Shader = _shader;
        _locUnlit = Loc("unlit"); _locLightDir = Loc("lightDir"); _locLightColor = Loc("lightColor");
        _locAmbient = Loc("ambientColor"); _locViewPos = Loc("viewPos"); _locFogOn = Loc("fogOn");
        _locFogColor = Loc("fogColor"); _locFogRange = Loc("fogRange"); _locPointCount = Loc("pointCount");
        _locPointPos = Loc("pointPos"); _locPointColor = Loc("pointColor");
    }

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnRenderers { get; private set; }
    /// <summary>Tiles of split meshes drawn in the last frame.</summary>
    public int DrawnChunks { get; private set; }

    private int Loc(string name) => _shaderOk ? Raylib.GetShaderLocation(_shader, name) : -1;

    public Camera? MainCamera(World world) => Camera.Main(world);

    public void Draw(World world, int screenW, int screenH)
    {
        var settings = world.Render;
        var cam = MainCamera(world);
        DrawnRenderers = 0;
        DrawnChunks = 0;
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

        world.Objects.FindObjectsOfType(_renderers);
        _transparent.Clear();
        uint mask = cam.CullingMask;
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !r.Visible || r.Mesh == null) continue;
            if ((mask & (1u << (r.GameObject.Layer & 31))) == 0) continue;
            var world4 = r.Transform.LocalToWorld;
            if (!InView(r.Mesh, world4, out var center)) continue;
            if (r.Material.Transparent) { _transparent.Add((Vector3.DistanceSquared(center, camPos), r)); continue; }
            DrawRenderer(r, world4);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarToNear);
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r, r.Transform.LocalToWorld);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (partial) Rlgl.Viewport(0, 0, screenW, screenH);
    }

    private bool InView(Mesh mesh, Matrix4x4 m, out Vector3 center)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        center = Vector3.Transform(localCenter, m);
        if (mesh.Version == 0) return true; // Apply was never called: no bounds to test
        float ext = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();
        return CameraMath.SphereVisible(_planes, center, ext * MaxScale(m) + 0.01f);
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private void DrawRenderer(MeshRenderer r, Matrix4x4 world4)
    {
        var gm = _gpu.Get(r.Mesh!);
        if (gm.Chunks.Length == 0) return;
        var mat = r.Material;
        var c = mat.Color;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Color(c.R, c.G, c.B, c.A);
        int unlit = mat.Unlit ? 1 : 0;
        if (unlit != _lastUnlit && _locUnlit >= 0)
        {
            Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
        }
        var t = Matrix4x4.Transpose(world4);
        if (gm.Chunks.Length == 1) Raylib.DrawMesh(gm.Chunks[0], _material, t);
        else
        {
            float scale = MaxScale(world4);
            for (int i = 0; i < gm.Chunks.Length; i++)
            {
                var center = Vector3.Transform(gm.ChunkCenters[i], world4);
                if (!CameraMath.SphereVisible(_planes, center, gm.ChunkExtents[i].Length() * scale + 0.01f)) continue;
                Raylib.DrawMesh(gm.Chunks[i], _material, t);
                DrawnChunks++;
            }
        }
        DrawnRenderers++;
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
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(s.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locFogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector4* pp = _pointPos) Raylib.SetShaderValueV(_shader, _locPointPos, pp, ShaderUniformDataType.Vec4, points);
            fixed (Vector3* pc = _pointColor) Raylib.SetShaderValueV(_shader, _locPointColor, pc, ShaderUniformDataType.Vec3, points);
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
        if (hy > 0) Raylib.DrawRectangleGradientV(x, y, w, hy, top, hor);
        if (hy < h) Raylib.DrawRectangle(x, y + hy, w, h - hy, hor);
    }

    public void Dispose()
    {
        if (_shaderOk) Raylib.UnloadShader(_shader);
        // The default material's shader and texture are Raylib's own; free only the maps array.
        Raylib.MemFree(_material.Maps);
        _material.Maps = null;
    }
}
