namespace Vandra.Game.Content;

/// <summary>The 3D scenery behind the main menu: an island with hills and a beach, sea, props, light and camera.</summary>
internal static class MenuBackdrop
{
    /// <summary>Where the character preview stands (on a flattened patch of grass, facing the camera).</summary>
    public static readonly Vector3 PreviewSpot = new(0, 2.2f, -62);
    private const float Size = 260, Cell = 4;
    private const float CameraDistance = 4.4f, CameraHeight = 0.9f;

    public static Transform Build(World world)
    {
        var r = world.Render;
        r.SkyTop = new Color32(74, 136, 206);
        r.SkyHorizon = new Color32(206, 222, 236);
        r.Fog = true;
        r.FogColor = new Color32(190, 208, 226);
        r.FogStart = 45;
        r.FogEnd = 280;
        r.AmbientColor = new Color32(118, 124, 140);

        var root = new GameObject(world, "Backdrop");
        var terrain = new GameObject(world, "Terrain", root.Transform);
        Meshes.Render(terrain, TerrainMesh(), Color32.White);

        var water = new GameObject(world, "Water", root.Transform);
        var wb = new MeshBuilder();
        wb.Quad(new(-600, 0, -600), new(600, 0, -600), new(600, 0, 600), new(-600, 0, 600), Color32.White, Vector3.UnitY);
        Meshes.Render(water, wb.ToMesh("water"), new Color32(52, 124, 178, 215), transparent: true);

        var sun = new GameObject(world, "Sun", root.Transform);
        var light = sun.AddComponent<Light>();
        light.Color = new Color32(255, 240, 214);
        light.Intensity = 1.1f;
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(40, 150, 0)); // from behind the camera onto the preview

        BuildProps(world, root.Transform);

        var spot = new GameObject(world, "PreviewSpot", root.Transform);
        spot.Transform.Position = PreviewSpot;
        spot.Transform.Rotation = Quaternion.Identity; // faces the camera, which stands inland looking out to sea

        var cam = new GameObject(world, "Main Camera", root.Transform);
        var camera = cam.AddComponent<Engine.Camera>();
        camera.FieldOfView = 50;
        camera.FarClip = 800;
        // A still view of the preview: a picture that does not change is not drawn again.
        var target = PreviewSpot + new Vector3(0, 1.05f, 0);
        cam.Transform.Position = target + new Vector3(0, CameraHeight, CameraDistance);
        cam.Transform.LookAt(target);
        return spot.Transform;
    }

    /// <summary>Height of the island at a point: hills inland, a sandy beach, the sea floor outside.</summary>
    public static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z * 1.3f);
        float coast = (Painter.Noise(x * 0.02f + 7, z * 0.02f, 2) - 0.5f) * 30;
        float t = MathUtil.Clamp01((r + coast - 70) / 45);
        float hills = MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) * 7 + MathF.Sin(x * 0.11f + z * 0.07f) * 2.2f
                      + Painter.Noise(x * 0.05f, z * 0.05f, 1) * 6 + 4;
        float h = (1 - t) * (2.2f + Math.Max(0, hills) * (1 - t)) + t * -4;
        // A level patch for the preview and a clear view toward the hills.
        var d = new Vector2(x - PreviewSpot.X, z - PreviewSpot.Z).Length();
        float flat = MathUtil.Clamp01((d - 6) / 10);
        return PreviewSpot.Y + (h - PreviewSpot.Y) * flat;
    }

    private static Color32 GroundColor(float h, float slope, float n)
    {
        if (h < 0.4f) return Painter.Shade(new Color32(214, 196, 150), 0.9f + 0.1f * n);
        if (h < 1.4f) return Painter.Shade(new Color32(232, 214, 164), 0.92f + 0.08f * n);
        if (slope > 0.55f || h > 11) return Painter.Shade(new Color32(128, 124, 114), 0.85f + 0.2f * n);
        return Painter.Shade(new Color32(96, 148, 70), 0.82f + 0.25f * n);
    }

    private static Mesh TerrainMesh()
    {
        int n = (int)(Size / Cell);
        var b = new MeshBuilder();
        float half = Size / 2;
        Vector3 P(int i, int j) { float x = -half + i * Cell, z = -half + j * Cell; return new Vector3(x, Height(x, z), z); }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var a = P(i, j); var bb = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                Add(b, a, bb, c);
                Add(b, a, c, d);
            }
        return b.ToMesh("menu terrain");

        static void Add(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2)
        {
            var nrm = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
            if (nrm.Y < 0) nrm = -nrm;
            float h = (a.Y + c1.Y + c2.Y) / 3;
            float noise = Painter.Noise(a.X * 0.15f, a.Z * 0.15f, 4);
            b.Tri(a, c1, c2, GroundColor(h, 1 - nrm.Y, noise), Vector3.UnitY);
        }
    }

    private static void BuildProps(World world, Transform parent)
    {
        var props = new MeshBuilder();
        var rng = new SeededRandom(1234);
        int trees = 0;
        for (int tries = 0; tries < 600 && trees < 70; tries++)
        {
            float x = (float)(rng.NextDouble() - 0.5) * 180, z = (float)(rng.NextDouble() - 0.5) * 160;
            float h = Height(x, z);
            var toSpot = new Vector2(x - PreviewSpot.X, z - PreviewSpot.Z).Length();
            if (h < 1.8f || h > 10 || toSpot < 9) continue;
            if (z > PreviewSpot.Z - 3 && z < PreviewSpot.Z + 12 && MathF.Abs(x) < 12) continue;
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            var basePos = new Vector3(x, h - 0.2f, z);
            props.Box(basePos + new Vector3(0, 1.1f * s, 0), new Vector3(0.35f, 2.2f, 0.35f) * s, new Color32(104, 74, 48));
            var leaf = Painter.Shade(new Color32(58, 112, 56), 0.85f + 0.3f * (float)rng.NextDouble());
            props.Cone(basePos + new Vector3(0, 1.6f * s, 0), 1.7f * s, 2.6f * s, 7, leaf, (float)rng.NextDouble());
            props.Cone(basePos + new Vector3(0, 2.9f * s, 0), 1.25f * s, 2.2f * s, 7, Painter.Shade(leaf, 1.08f), (float)rng.NextDouble());
            trees++;
        }
        for (int i = 0; i < 22; i++)
        {
            float x = (float)(rng.NextDouble() - 0.5) * 200, z = (float)(rng.NextDouble() - 0.5) * 180;
            float h = Height(x, z);
            if (new Vector2(x - PreviewSpot.X, z - PreviewSpot.Z).Length() < 7) continue;
            float s = 0.6f + (float)rng.NextDouble() * 1.8f;
            props.Rock(new Vector3(x, h + 0.2f * s, z), new Vector3(1.3f, 0.9f, 1.1f) * s, new Color32(136, 132, 124), i);
        }
        // A small hut on the beach behind the preview spot.
        var hut = PreviewSpot + new Vector3(-13f, 0, -16);
        props.Box(hut + new Vector3(0, 1.1f, 0), new Vector3(3.6f, 2.2f, 3f), new Color32(150, 108, 70));
        props.Box(hut + new Vector3(0, 0.08f, 0), new Vector3(4.2f, 0.16f, 3.6f), new Color32(110, 84, 60));
        props.Roof(hut + new Vector3(0, 2.2f, 0), 4.2f, 3.8f, 1.5f, new Color32(172, 74, 54));
        props.Box(hut + new Vector3(0.4f, 0.85f, -1.52f), new Vector3(0.8f, 1.6f, 0.06f), new Color32(70, 50, 36));
        props.Box(hut + new Vector3(-1.05f, 1.3f, -1.52f), new Vector3(0.6f, 0.5f, 0.06f), new Color32(170, 210, 230));
        props.Box(hut + new Vector3(2.3f, 0.35f, -0.6f), new Vector3(0.7f, 0.7f, 0.7f), new Color32(160, 124, 70));
        props.Box(hut + new Vector3(2.4f, 0.95f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Color32(176, 138, 80));
        var go = new GameObject(world, "Props", parent);
        Meshes.Render(go, props.ToMesh("menu props"), Color32.White);
    }
}
