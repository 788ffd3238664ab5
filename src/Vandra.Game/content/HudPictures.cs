namespace Vandra.Game.Content;

/// <summary>The HUD's pictures, drawn in code once per process and shared read-only by every world.</summary>
internal static class HudPictures
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Texture2D> Made = new();
    private static readonly Dictionary<LevelKind, Texture2D> Maps = new();

    private static Texture2D Once(string name, Func<Texture2D> draw)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var t)) Made[name] = t = draw();
            return t;
        }
    }

    public static Texture2D Crosshair => Once("crosshair", () =>
    {
        var t = new Texture2D(64, 64, "crosshair");
        var shade = Painter.Rgb(0, 0, 0, 150);
        var white = Painter.Rgb(255, 255, 255, 235);
        foreach (var (w, c) in new[] { (5f, shade), (2.4f, white) })
        {
            Painter.Line(t, 32, 8, 32, 24, w, c);
            Painter.Line(t, 32, 40, 32, 56, w, c);
            Painter.Line(t, 8, 32, 24, 32, w, c);
            Painter.Line(t, 40, 32, 56, 32, w, c);
        }
        Painter.FillCircle(t, 32, 32, 2.6f, shade);
        Painter.FillCircle(t, 32, 32, 1.6f, white);
        t.Apply();
        return t;
    });

    public static Texture2D HitMark => Once("hitmark", () =>
    {
        var t = new Texture2D(64, 64, "hitmark");
        var red = Painter.Rgb(255, 70, 60, 255);
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Painter.Line(t, 32 + sx * 10, 32 + sy * 10, 32 + sx * 22, 32 + sy * 22, 3.2f, red);
        t.Apply();
        return t;
    });

    /// <summary>A square scope sight: clear inside the lens, black around it, thin cross hairs.</summary>
    public static Texture2D Scope => Once("scope", () =>
    {
        const int S = 512;
        var t = new Texture2D(S, S, "scope");
        float c = S / 2f, r = S * 0.47f;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                byte a = d < r - 1 ? (byte)Math.Clamp((d / r - 0.82f) * 300, 0, 90) : d < r + 1 ? (byte)(90 + (d - r + 1) * 82) : (byte)255;
                t.Pixels[y * S + x] = new Color32(0, 0, 0, a);
            }
        var ink = Painter.Rgb(10, 10, 10, 230);
        Painter.FillRect(t, c - 0.8f, c - r, c + 0.8f, c + r, ink);
        Painter.FillRect(t, c - r, c - 0.8f, c + r, c + 0.8f, ink);
        Painter.FillRect(t, c - 3, c + 30, c + 3, c + r, ink);
        Painter.FillRect(t, c - r, c - 3, c - 30, c + 3, ink);
        Painter.FillRect(t, c + 30, c - 3, c + r, c + 3, ink);
        t.Apply();
        return t;
    });

    /// <summary>A circle outline for a zone marker (drawn at any size).</summary>
    public static Texture2D ZoneRing(bool deadly) => Once(deadly ? "ring-deadly" : "ring-safe", () =>
    {
        const int S = 256;
        var t = new Texture2D(S, S, deadly ? "ring deadly" : "ring safe");
        if (deadly) Painter.Ring(t, S / 2f, S / 2f, S / 2f - 1, 5, Painter.Rgb(70, 130, 255, 240));
        else
        {
            Painter.Ring(t, S / 2f, S / 2f, S / 2f - 1, 5, Painter.Rgb(0, 0, 0, 90));
            Painter.Ring(t, S / 2f, S / 2f, S / 2f - 2, 3, Painter.Rgb(255, 255, 255, 245));
        }
        t.Apply();
        return t;
    });

    /// <summary>The player marker: an arrow pointing up (north), turned with the heading.</summary>
    public static Texture2D PlayerArrow => Once("arrow", () =>
    {
        const int S = 48;
        var t = new Texture2D(S, S, "arrow");
        Painter.FillCircle(t, 24, 24, 13, Painter.Rgb(0, 0, 0, 110));
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // A dart from (24, 6) down to (12, 40) and (36, 40), notched at (24, 31).
                float px = x + 0.5f, py = y + 0.5f;
                if (InTriangle(px, py, 24, 5, 11, 41, 24, 31) || InTriangle(px, py, 24, 5, 37, 41, 24, 31))
                    t.Pixels[y * S + x] = px < 24 ? Painter.Rgb(255, 220, 90) : Painter.Rgb(242, 170, 54);
            }
        t.Apply();
        return t;
    });

    private static bool InTriangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
        float d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
        float d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>Red at the edges of the screen, clear in the middle.</summary>
    public static Texture2D DamageVignette => Once("vignette", () =>
    {
        const int W = 256, H = 144;
        var t = new Texture2D(W, H, "vignette");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = (x + 0.5f) / W * 2 - 1, dy = (y + 0.5f) / H * 2 - 1;
                float d = MathF.Sqrt(dx * dx * 0.9f + dy * dy);
                float a = MathUtil.Clamp01((d - 0.55f) / 0.6f);
                t.Pixels[y * W + x] = new Color32(200, 20, 20, (byte)(a * a * 235));
            }
        t.Apply();
        return t;
    });

    /// <summary>
    /// The map of a level seen from above, north (+z) at the top, covering the terrain square: water,
    /// beaches, grass and rock as the terrain is coloured, roads, buildings and trees, and a light grid.
    /// </summary>
    public static Texture2D LevelMap(LevelLayout l)
    {
        lock (Gate)
        {
            if (Maps.TryGetValue(l.Kind, out var made)) return made;
            const int S = 512;
            var t = new Texture2D(S, S, "map " + l.Kind);
            var hf = l.Terrain;
            float half = hf.HalfExtent, cell = hf.Extent / S;
            var deep = Painter.Rgb(38, 92, 150);
            var shallow = Painter.Rgb(64, 140, 190);
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    float wx = -half + (x + 0.5f) * cell, wz = half - (y + 0.5f) * cell;
                    float h = hf.SampleHeight(wx, wz);
                    Color32 c;
                    if (l.HasWater && h < l.WaterLevel - 0.2f) c = h < l.WaterLevel - 3 ? deep : shallow;
                    else if (l.HasWater && h < l.WaterLevel + 1.6f) c = l.Sand;
                    else c = hf.SampleNormal(wx, wz).Y < 0.78f ? l.Rock : l.Grass;
                    // Higher ground a little lighter, so hills read on the map.
                    float lift = 0.9f + Math.Clamp(h / 60f, 0, 0.25f);
                    t.Pixels[y * S + x] = Painter.Shade(c, lift);
                }
            Vector2 ToPixel(float wx, float wz) => new((wx + half) / cell, (half - wz) / cell);
            foreach (var (a, b) in l.Roads)
            {
                var pa = ToPixel(a.X, a.Y); var pb = ToPixel(b.X, b.Y);
                Painter.Line(t, pa.X, pa.Y, pb.X, pb.Y, MathF.Max(2, 6 / cell), Painter.Shade(l.RoadColor, 1.1f));
            }
            foreach (var (pos, radius, _) in l.Trees)
            {
                var p = ToPixel(pos.X, pos.Z);
                Painter.FillCircle(t, p.X, p.Y, MathF.Max(1.2f, radius / cell * 0.8f), Painter.Shade(l.Grass, 0.62f));
            }
            var roof = Painter.Rgb(118, 108, 100);
            foreach (var building in l.Buildings)
                foreach (var box in building)
                {
                    var p = ToPixel(box.Center.X, box.Center.Z);
                    float hw = MathF.Max(1, box.Size.X / cell / 2), hd = MathF.Max(1, box.Size.Z / cell / 2);
                    Painter.FillRect(t, p.X - hw, p.Y - hd, p.X + hw, p.Y + hd, roof);
                }
            var grid = Painter.Rgb(255, 255, 255, 34);
            for (int i = 1; i < 8; i++)
            {
                int g = i * S / 8;
                Painter.FillRect(t, g, 0, g + 1, S, grid);
                Painter.FillRect(t, 0, g, S, g + 1, grid);
            }
            t.Apply();
            Maps[l.Kind] = t;
            return t;
        }
    }
}
