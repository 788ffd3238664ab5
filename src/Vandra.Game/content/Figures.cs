namespace Vandra.Game.Content;

/// <summary>Colours of a jointed character figure.</summary>
public sealed record FigureColors(Color32 Skin, Color32 Shirt, Color32 Pants, Color32 Hat, Color32 Boots, Color32 Gear);

internal enum FigureSlot { Skin, Shirt, Pants, Hat, Boots, Gear, Eye }

/// <summary>
/// The jointed low-poly figure of the characters: joints as objects, boxes hung under them; far away the
/// smallest boxes are not drawn (a simpler figure where they would be a pixel or less). The same table draws
/// the front-view pictures (icons and avatars) with a small software rasteriser.
/// Joints: Hips (the root of the body), Spine, Neck (the head), Shoulder/Elbow/Hand and Hip/Knee on each
/// side (".L", ".R"); "Grip.L"/"Grip.R" under the hands carry held items (barrel along +Z).
/// </summary>
internal static class Figures
{
    private readonly record struct Joint(string Name, string? Parent, Vector3 Local);
    /// <summary>A box under a joint; <paramref name="Far"/>: metres beyond which it is too small to see and is not drawn.</summary>
    private readonly record struct Part(string Joint, Vector3 Center, Vector3 Size, FigureSlot Slot, float Far = float.PositiveInfinity);

    // Draw distances of the small parts: where each one's thinner side, seen from the front, is about a pixel at
    // 720 pixels through 60° (623 pixels a metre at 1 m): the eyes, the neck under the head, the belt, hands and boots.
    internal const float EyesFar = 25, NeckFar = 40, BeltFar = 50, HandsFar = 60;

    private static readonly Joint[] Joints =
    [
        new("Hips", null, new(0, 0.95f, 0)),
        new("Spine", "Hips", new(0, 0.08f, 0)),
        new("Neck", "Spine", new(0, 0.56f, 0)),
        new("Shoulder.L", "Spine", new(-0.27f, 0.5f, 0)),
        new("Elbow.L", "Shoulder.L", new(0, -0.3f, 0)),
        new("Hand.L", "Elbow.L", new(0, -0.27f, 0)),
        new("Grip.L", "Hand.L", new(0, 0, 0)),
        new("Shoulder.R", "Spine", new(0.27f, 0.5f, 0)),
        new("Elbow.R", "Shoulder.R", new(0, -0.3f, 0)),
        new("Hand.R", "Elbow.R", new(0, -0.27f, 0)),
        new("Grip.R", "Hand.R", new(0, 0, 0)),
        new("Hip.L", "Hips", new(-0.1f, -0.04f, 0)),
        new("Knee.L", "Hip.L", new(0, -0.44f, 0)),
        new("Hip.R", "Hips", new(0.1f, -0.04f, 0)),
        new("Knee.R", "Hip.R", new(0, -0.44f, 0)),
    ];

    private static readonly Part[] Parts =
    [
        new("Hips", new(0, 0, 0), new(0.38f, 0.2f, 0.24f), FigureSlot.Pants),
        new("Hips", new(0, 0.1f, 0.005f), new(0.4f, 0.06f, 0.25f), FigureSlot.Gear, BeltFar),
        new("Spine", new(0, 0.28f, 0), new(0.46f, 0.5f, 0.26f), FigureSlot.Shirt),
        new("Spine", new(0, 0.3f, -0.17f), new(0.32f, 0.36f, 0.1f), FigureSlot.Gear),
        new("Neck", new(0, 0.04f, 0), new(0.12f, 0.08f, 0.12f), FigureSlot.Skin, NeckFar),
        new("Neck", new(0, 0.19f, 0), new(0.27f, 0.28f, 0.26f), FigureSlot.Skin),
        new("Neck", new(0, 0.34f, -0.01f), new(0.3f, 0.08f, 0.3f), FigureSlot.Hat),
        new("Neck", new(-0.06f, 0.2f, 0.132f), new(0.045f, 0.05f, 0.01f), FigureSlot.Eye, EyesFar),
        new("Neck", new(0.06f, 0.2f, 0.132f), new(0.045f, 0.05f, 0.01f), FigureSlot.Eye, EyesFar),
        new("Shoulder.L", new(0, -0.14f, 0), new(0.14f, 0.32f, 0.15f), FigureSlot.Shirt),
        new("Elbow.L", new(0, -0.11f, 0), new(0.12f, 0.24f, 0.13f), FigureSlot.Skin),
        new("Hand.L", new(0, -0.01f, 0.005f), new(0.1f, 0.11f, 0.11f), FigureSlot.Skin, HandsFar),
        new("Shoulder.R", new(0, -0.14f, 0), new(0.14f, 0.32f, 0.15f), FigureSlot.Shirt),
        new("Elbow.R", new(0, -0.11f, 0), new(0.12f, 0.24f, 0.13f), FigureSlot.Skin),
        new("Hand.R", new(0, -0.01f, 0.005f), new(0.1f, 0.11f, 0.11f), FigureSlot.Skin, HandsFar),
        new("Hip.L", new(0, -0.22f, 0), new(0.17f, 0.46f, 0.19f), FigureSlot.Pants),
        new("Knee.L", new(0, -0.2f, 0), new(0.15f, 0.4f, 0.17f), FigureSlot.Pants),
        new("Knee.L", new(0, -0.42f, 0.03f), new(0.17f, 0.1f, 0.25f), FigureSlot.Boots, HandsFar),
        new("Hip.R", new(0, -0.22f, 0), new(0.17f, 0.46f, 0.19f), FigureSlot.Pants),
        new("Knee.R", new(0, -0.2f, 0), new(0.15f, 0.4f, 0.17f), FigureSlot.Pants),
        new("Knee.R", new(0, -0.42f, 0.03f), new(0.17f, 0.1f, 0.25f), FigureSlot.Boots, HandsFar),
    ];

    private static Color32 ColorOf(FigureColors c, FigureSlot s) => s switch
    {
        FigureSlot.Skin => c.Skin,
        FigureSlot.Shirt => c.Shirt,
        FigureSlot.Pants => c.Pants,
        FigureSlot.Hat => c.Hat,
        FigureSlot.Boots => c.Boots,
        FigureSlot.Gear => c.Gear,
        _ => new Color32(30, 30, 36),
    };

    /// <summary>Builds the figure: a root standing at its feet, facing +Z, with an idle pose.</summary>
    public static GameObject Build(World world, string name, FigureColors colors)
    {
        var root = new GameObject(world, name);
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var j in Joints)
        {
            var parent = j.Parent == null ? root.Transform : joints[j.Parent];
            var go = new GameObject(world, j.Name, parent);
            go.Transform.LocalPosition = j.Local;
            joints[j.Name] = go.Transform;
        }
        int k = 0;
        foreach (var p in Parts)
        {
            var box = new GameObject(world, "Box " + (k++).ToString(CultureInfo.InvariantCulture), joints[p.Joint]);
            box.Transform.LocalPosition = p.Center;
            box.Transform.LocalScale = p.Size;
            Meshes.Render(box, Meshes.UnitCube, ColorOf(colors, p.Slot)).DrawDistance = p.Far;
        }
        var pose = root.AddComponent<FigurePose>();
        pose.Bind(joints);
        return root;
    }

    /// <summary>
    /// Draws the figure seen from the front into a picture, fitting the height range
    /// [<paramref name="yMin"/>, <paramref name="yMax"/>] (metres above the feet).
    /// </summary>
    public static Texture2D Picture(FigureColors colors, int width, int height, float yMin, float yMax, Color32 bgTop, Color32 bgBottom, string name)
    {
        var t = new Texture2D(width, height, name);
        Painter.VerticalGradient(t, bgTop, bgBottom);
        var glow = colors.Shirt.WithAlpha(90);
        float scale = height / (yMax - yMin);
        float cx = width / 2f;
        // Rest pose positions of the joints.
        var pos = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var j in Joints) pos[j.Name] = (j.Parent == null ? Vector3.Zero : pos[j.Parent]) + j.Local;
        Painter.FillCircle(t, cx, height * 0.55f, Math.Min(width, height) * 0.42f, glow);
        // Back to front: the viewer stands at +Z looking back, so the figure's left is on the right.
        foreach (var p in Parts.OrderBy(p => pos[p.Joint].Z + p.Center.Z + p.Size.Z / 2))
        {
            var c = pos[p.Joint] + p.Center;
            float x0 = cx + (-c.X - p.Size.X / 2) * scale, x1 = cx + (-c.X + p.Size.X / 2) * scale;
            float y0 = (yMax - (c.Y + p.Size.Y / 2)) * scale, y1 = (yMax - (c.Y - p.Size.Y / 2)) * scale;
            var col = ColorOf(colors, p.Slot);
            Painter.FillRect(t, x0, y0, x1, y1, Painter.Shade(col, 0.72f));
            float inset = Math.Max(1, scale * 0.018f);
            for (float y = y0 + inset; y < y1 - inset; y++)
            {
                float f = 1.08f - 0.22f * (y - y0) / Math.Max(1, y1 - y0);
                Painter.FillRect(t, x0 + inset, y, x1 - inset, y + 1, Painter.Shade(col, f));
            }
        }
        t.Apply();
        return t;
    }
}

/// <summary>
/// Procedural idle pose of a figure: breathing, a slight sway and relaxed arms (the menu preview).
/// A <see cref="FigurePoser"/> on the same object takes over while it is enabled.
/// </summary>
public sealed class FigurePose : Component
{
    private Transform? _spine, _neck, _shoulderL, _shoulderR, _elbowL, _elbowR;
    private Vector3 _spineRest;
    /// <summary>Phase offset so several figures do not move in step.</summary>
    public float Phase;

    internal void Bind(Dictionary<string, Transform> joints)
    {
        _spine = joints["Spine"]; _neck = joints["Neck"];
        _shoulderL = joints["Shoulder.L"]; _shoulderR = joints["Shoulder.R"];
        _elbowL = joints["Elbow.L"]; _elbowR = joints["Elbow.R"];
        _spineRest = _spine.LocalPosition;
        Apply(0);
    }

    protected override void Update() => Apply(Time.time + Phase);

    private void Apply(float t)
    {
        if (_spine == null) return;
        float breathe = MathF.Sin(t * 1.8f);
        float sway = MathF.Sin(t * 0.6f);
        _spine.LocalPosition = _spineRest + new Vector3(0, 0.006f * breathe, 0);
        _spine.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.05f * sway, 0.015f * breathe, 0.02f * sway);
        _neck!.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.12f * sway, -0.02f * breathe, 0);
        _shoulderL!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.06f, -0.1f - 0.02f * breathe);
        _shoulderR!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.06f, 0.1f + 0.02f * breathe);
        _elbowL!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.25f, 0);
        _elbowR!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -0.25f, 0);
    }
}
