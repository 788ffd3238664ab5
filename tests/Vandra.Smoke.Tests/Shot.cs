namespace Vandra.Smoke.Tests;

/// <summary>A screenshot's pixels with the questions the windowed tests ask of regions of it.</summary>
public sealed class Shot
{
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    public Shot(string path)
    {
        Path = path;
        (Width, Height, _rgba) = Png.Read(path);
    }

    public (int r, int g, int b) At(int x, int y)
    {
        int o = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return (_rgba[o], _rgba[o + 1], _rgba[o + 2]);
    }

    public static int Luma((int r, int g, int b) c) => (c.r * 3 + c.g * 6 + c.b) / 10;

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    /// <summary>Nearly white and grey: what the HUD's white marks are and the 3D scene hardly ever is.</summary>
    public static bool White((int r, int g, int b) c) =>
        Math.Min(c.r, Math.Min(c.g, c.b)) >= 205 && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) <= 30;

    /// <summary>The share of the pixels of a rectangle (x0..x1, y0..y1 exclusive) that pass a test.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        int n = 0, hit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
                if (test(At(x, y))) hit++;
        return n == 0 ? 0 : (double)hit / n;
    }

    public int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test) =>
        (int)Math.Round(Share(x0, y0, x1, y1, test) * (x1 - x0) * (y1 - y0));

    /// <summary>Mean absolute difference per channel between the same rectangle of two shots.</summary>
    public double Difference(Shot other, int x0, int y0, int x1, int y1)
    {
        long sum = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var a = At(x, y);
                var b = other.At(x, y);
                sum += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            }
        return n == 0 ? 0 : sum / (3.0 * n);
    }

    public override string ToString() => Path;
}
