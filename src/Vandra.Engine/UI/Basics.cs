using System.Globalization;
using System.Numerics;

namespace Vandra.Engine;

/// <summary>RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Gray = new(128, 128, 128);

    public Color32 WithAlpha(byte a) => this with { A = a };

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color32((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public Color32 Multiply(Color32 o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names.</summary>
    public static bool TryParse(string s, out Color32 c)
    {
        c = White;
        if (string.IsNullOrEmpty(s)) return false;
        switch (s.ToLowerInvariant())
        {
            case "red": c = new(255, 0, 0); return true;
            case "green": c = new(0, 200, 0); return true;
            case "blue": c = new(0, 0, 255); return true;
            case "yellow": c = new(255, 235, 4); return true;
            case "white": c = White; return true;
            case "black": c = Black; return true;
            case "orange": c = new(255, 165, 0); return true;
            case "grey": case "gray": c = Gray; return true;
        }
        if (s[0] != '#') return false;
        var h = s.AsSpan(1);
        if (h.Length == 3)
        {
            if (!uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            c = new Color32((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
            return true;
        }
        if (h.Length is 6 or 8 && uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var x))
        {
            if (h.Length == 6) x = (x << 8) | 0xFF;
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        return false;
    }
}

/// <summary>Axis-aligned rectangle, y pointing down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public Rect Intersect(Rect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float xm = Math.Min(XMax, o.XMax), ym = Math.Min(YMax, o.YMax);
        return new Rect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.#},{Y:0.#},{Width:0.#},{Height:0.#})");
}

/// <summary>A picture held as pixels in memory (made in code); the backend uploads it when drawn.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Name = name;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color32[] Pixels { get; }
    /// <summary>Bumped on every change so the backend re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>Backend-side handle cache.</summary>
    public object? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = c;
    }

    public Color32 GetPixel(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[y * Width + x] : Color32.Clear;

    public void Fill(Color32 c) => Array.Fill(Pixels, c);
    public void Apply() => Version++;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
