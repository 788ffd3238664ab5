using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>
/// Contrast of every text drawn this frame against what is drawn behind it, by the WCAG formula.
/// The 3D view behind the UI can be any colour, so the background of a point is worked out twice,
/// starting once from black and once from white, through every filled image under it in drawing
/// order; the lower ratio counts. A picture (an image with a sprite) may be any colour too.
/// </summary>
internal static class UiContrast
{
    public const double Minimum = 4.5;

    /// <summary>The WCAG contrast ratio of two opaque colours, from 1 to 21.</summary>
    public static double Ratio(Vector3 a, Vector3 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Ratio(Color32 a, Color32 b) => Ratio(Rgb(a), Rgb(b));

    private static double Luminance(Vector3 c) => 0.2126 * Linear(c.X) + 0.7152 * Linear(c.Y) + 0.0722 * Linear(c.Z);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Each visible text below <see cref="Minimum"/>: its object path, its text and its worst ratio.</summary>
    public static List<string> Failures(World world)
    {
        var draw = world.UI.DrawList;
        var failures = new List<string>();
        for (int i = 0; i < draw.Count; i++)
        {
            var d = draw[i];
            if (d.Graphic is not Text t || d.Leaving || d.Alpha <= 0.01f || t.Color.A == 0) continue;
            var shown = Strip(t.text).Trim();
            if (shown.Length == 0 || IsInactiveControl(t)) continue;
            double worst = double.MaxValue;
            foreach (var p in SamplePoints(t, d, shown))
            {
                var (black, white) = Behind(draw, i, p);
                float a = t.Color.A / 255f * d.Alpha;
                var fg = Rgb(t.Color);
                worst = Math.Min(worst, Ratio(Vector3.Lerp(black, fg, a), black));
                worst = Math.Min(worst, Ratio(Vector3.Lerp(white, fg, a), white));
            }
            if (worst < Minimum)
                failures.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{PathOf(t.GameObject)} \"{shown}\": {worst:0.00}:1"));
        }
        return failures;
    }

    /// <summary>The colour under <paramref name="p"/> before draw item <paramref name="index"/>, from a black and from a white 3D view.</summary>
    private static (Vector3 black, Vector3 white) Behind(IReadOnlyList<UIDrawItem> draw, int index, Vector2 p)
    {
        Vector3 black = Vector3.Zero, white = Vector3.One;
        for (int j = 0; j < index; j++)
        {
            var d = draw[j];
            if (d.Graphic is not Image img || !d.Screen.Contains(p) || !d.Clip.Contains(p)) continue;
            if (img.FillAmount < 1 && p.X > d.Screen.X + d.Screen.Width * img.FillAmount) continue;
            if (img.Sprite != null) { black = Vector3.Zero; white = Vector3.One; continue; }
            var c = img.Color;
            if (img.GradientBottom is { } bottom)
                c = Color32.Lerp(c, bottom, Math.Clamp((p.Y - d.Screen.Y) / Math.Max(1, d.Screen.Height), 0, 1));
            float a = c.A / 255f * d.Alpha;
            if (a <= 0) continue;
            black = Vector3.Lerp(black, Rgb(c), a);
            white = Vector3.Lerp(white, Rgb(c), a);
        }
        return (black, white);
    }

    /// <summary>Nine points over where the glyphs of the text are drawn (estimated widths, the text's alignment).</summary>
    private static IEnumerable<Vector2> SamplePoints(Text t, UIDrawItem d, string shown)
    {
        var r = d.Screen;
        float size = t.DrawnSize(d.Canvas.Scale);
        float width = 0;
        foreach (var rune in shown.EnumerateRunes()) width += EstimatedTextMeasure.Instance.Advance(rune.Value, size);
        int lines = 1;
        if (width > r.Width)
        {
            if (t.ShrinkToFit) size *= r.Width / width;
            else if (t.Wrap) lines = (int)MathF.Ceiling(width / Math.Max(1, r.Width));
            width = r.Width;
        }
        float height = Math.Min(r.Height, lines * size);
        var align = t.Alignment.ToString();
        float x0 = align.EndsWith("Left", StringComparison.Ordinal) ? r.X
            : align.EndsWith("Right", StringComparison.Ordinal) ? r.XMax - width
            : r.X + (r.Width - width) / 2;
        float y0 = align.StartsWith("Upper", StringComparison.Ordinal) ? r.Y
            : align.StartsWith("Lower", StringComparison.Ordinal) ? r.YMax - height
            : r.Y + (r.Height - height) / 2;
        foreach (var fx in new[] { 0.1f, 0.5f, 0.9f })
            foreach (var fy in new[] { 0.2f, 0.5f, 0.8f })
                yield return new Vector2(x0 + width * fx, y0 + height * fy);
    }

    /// <summary>Texts of a control that cannot be used now (a disabled button) are exempt, as WCAG has it.</summary>
    private static bool IsInactiveControl(Text t)
    {
        for (var tr = t.Transform; tr != null; tr = tr.Parent)
            if (tr.GameObject.GetComponent<Selectable>() is { } s) return !s.Interactable;
        return false;
    }

    private static string Strip(string s) => System.Text.RegularExpressions.Regex.Replace(s, "<[^>]*>", "");

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
