namespace Vandra.Game.Content;

/// <summary>Small drawing helpers for pictures made in code (row 0 is the top row).</summary>
internal static class Painter
{
    public static Color32 Rgb(int r, int g, int b, int a = 255) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));

    public static Color32 Shade(Color32 c, float f) => Rgb((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), c.A);

    public static Color32 Blend(Color32 dst, Color32 src)
    {
        if (src.A == 255) return src;
        if (src.A == 0) return dst;
        float a = src.A / 255f, ia = 1 - a;
        float outA = a + dst.A / 255f * ia;
        return Rgb((int)(src.R * a + dst.R * ia), (int)(src.G * a + dst.G * ia), (int)(src.B * a + dst.B * ia), (int)(outA * 255));
    }

    public static void Plot(Texture2D t, int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        int i = y * t.Width + x;
        t.Pixels[i] = Blend(t.Pixels[i], c);
    }

    public static void VerticalGradient(Texture2D t, Color32 top, Color32 bottom)
    {
        for (int y = 0; y < t.Height; y++)
        {
            var c = Color32.Lerp(top, bottom, y / (float)Math.Max(1, t.Height - 1));
            for (int x = 0; x < t.Width; x++) t.Pixels[y * t.Width + x] = c;
        }
    }

    public static void FillRect(Texture2D t, float x0, float y0, float x1, float y1, Color32 c)
    {
        int ax = (int)MathF.Floor(Math.Min(x0, x1)), bx = (int)MathF.Ceiling(Math.Max(x0, x1));
        int ay = (int)MathF.Floor(Math.Min(y0, y1)), by = (int)MathF.Ceiling(Math.Max(y0, y1));
        for (int y = Math.Max(0, ay); y < Math.Min(t.Height, by); y++)
            for (int x = Math.Max(0, ax); x < Math.Min(t.Width, bx); x++) Plot(t, x, y, c);
    }

    public static void FillCircle(Texture2D t, float cx, float cy, float r, Color32 c)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= r - 0.5f) Plot(t, x, y, c);
                else if (d < r + 0.5f) Plot(t, x, y, c.WithAlpha((byte)(c.A * (r + 0.5f - d))));
            }
    }

    public static void Ring(Texture2D t, float cx, float cy, float r, float width, Color32 c)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - (r - width / 2));
                if (d < width / 2) Plot(t, x, y, c);
            }
    }

    public static void Line(Texture2D t, float x0, float y0, float x1, float y1, float width, Color32 c)
    {
        float len = MathF.Max(1, MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        int steps = (int)(len * 2);
        for (int i = 0; i <= steps; i++)
        {
            float f = i / (float)steps;
            FillCircleHard(t, x0 + (x1 - x0) * f, y0 + (y1 - y0) * f, width / 2, c);
        }
    }

    private static void FillCircleHard(Texture2D t, float cx, float cy, float r, Color32 c)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r && (uint)x < (uint)t.Width && (uint)y < (uint)t.Height)
                    t.Pixels[y * t.Width + x] = c;
            }
    }

    /// <summary>Smooth value noise in [0, 1] from a seed.</summary>
    public static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    // Icons of the front end -----------------------------------------------------------

    public static Texture2D Coin(int size = 48)
    {
        var t = new Texture2D(size, size, "coin");
        float c = size / 2f;
        FillCircle(t, c, c + 1, c - 2, Rgb(170, 110, 20));
        FillCircle(t, c, c, c - 2, Rgb(255, 196, 60));
        FillCircle(t, c, c, c - 7, Rgb(240, 170, 40));
        FillRect(t, c - 2, c - c * 0.45f, c + 2, c + c * 0.45f, Rgb(255, 226, 130));
        FillRect(t, c - c * 0.3f, c - 2, c + c * 0.3f, c + 2, Rgb(255, 226, 130));
        t.Apply();
        return t;
    }

    public static Texture2D Lock(int size = 48)
    {
        var t = new Texture2D(size, size, "lock");
        float s = size / 48f;
        var metal = Rgb(235, 235, 240);
        Ring(t, 24 * s, 20 * s, 12 * s, 5 * s, metal);
        FillRect(t, 10 * s, 20 * s, 38 * s, 44 * s, Rgb(255, 190, 70));
        FillRect(t, 10 * s, 20 * s, 38 * s, 23 * s, Rgb(255, 220, 120));
        FillCircle(t, 24 * s, 30 * s, 4 * s, Rgb(90, 60, 20));
        FillRect(t, 22.5f * s, 31 * s, 25.5f * s, 38 * s, Rgb(90, 60, 20));
        t.Apply();
        return t;
    }

    public static Texture2D Dice(int size = 48)
    {
        var t = new Texture2D(size, size, "dice");
        float s = size / 48f;
        FillRect(t, 6 * s, 6 * s, 42 * s, 42 * s, Rgb(250, 250, 250));
        var pip = Rgb(40, 40, 50);
        foreach (var (x, y) in new[] { (15, 15), (33, 15), (24, 24), (15, 33), (33, 33) }) FillCircle(t, x * s, y * s, 4 * s, pip);
        t.Apply();
        return t;
    }

    public static Texture2D SoftGlow(int size, Color32 color)
    {
        var t = new Texture2D(size, size, "glow");
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                t.Pixels[y * size + x] = color.WithAlpha((byte)(color.A * MathUtil.Clamp01(1 - d) * MathUtil.Clamp01(1 - d)));
            }
        t.Apply();
        return t;
    }
}
