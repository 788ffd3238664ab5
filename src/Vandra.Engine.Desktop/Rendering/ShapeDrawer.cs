using System.Numerics;
using Raylib_cs;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// Filled and outlined 2D shapes for the UI through Raylib's batch: rectangles, rounded
/// rectangles and ellipses with a vertical gradient and a fill fraction from the left. Curved
/// edges get a one-pixel soft rim when the window has no multisampling. Backface culling must
/// be off while drawing (the GUI pass turns it off).
/// </summary>
internal sealed class ShapeDrawer
{
    private readonly Vector2[] _pts = new Vector2[256];
    private readonly Vector2[] _clip = new Vector2[260];
    private readonly Vector2[] _inner = new Vector2[256];
    private readonly Vector2[] _normals = new Vector2[256];
    private readonly Vector2[] _fan = new Vector2[260];

    /// <summary>When false, curved edges are antialiased by a soft rim.</summary>
    public bool Multisampled { get; set; }

    public void Fill(Rect r, ImageShape shape, float radius, Color32 top, Color32 bottom, float alpha, float fill = 1)
    {
        if (r.Width <= 0 || r.Height <= 0 || alpha <= 0) return;
        fill = float.IsFinite(fill) ? Math.Clamp(fill, 0, 1) : 1;
        if (fill <= 0) return;
        if (shape == ImageShape.Rectangle || (shape == ImageShape.RoundedRectangle && radius < 0.5f))
        {
            float w = r.Width * fill;
            if (top == bottom)
            {
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, w, r.Height), ToColor(top, alpha));
                return;
            }
            _pts[0] = new Vector2(r.X, r.Y);
            _pts[1] = new Vector2(r.X + w, r.Y);
            _pts[2] = new Vector2(r.X + w, r.YMax);
            _pts[3] = new Vector2(r.X, r.YMax);
            FillConvex(_pts, 4, r, top, bottom, alpha);
            return;
        }
        int n = Distinct(_pts, Outline(r, shape, radius, 0, _pts));
        float fillX = r.X + r.Width * fill;
        bool clipped = fill < 1;
        var pts = _pts;
        if (clipped)
        {
            n = ClipRight(_pts, n, fillX, _clip);
            pts = _clip;
            if (n < 3) return;
        }
        bool rim = !Multisampled && !clipped;
        if (!rim)
        {
            FillConvex(pts, n, r, top, bottom, alpha);
            return;
        }
        Normals(pts, n);
        for (int i = 0; i < n; i++) _inner[i] = pts[i] - _normals[i] * 0.5f;
        FillConvex(_inner, n, r, top, bottom, alpha);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var oi = pts[i] + _normals[i] * 0.5f;
            var oj = pts[j] + _normals[j] * 0.5f;
            Vert(_inner[i], r, top, bottom, alpha);
            Vert(oi, r, top, bottom, 0);
            Vert(oj, r, top, bottom, 0);
            Vert(_inner[i], r, top, bottom, alpha);
            Vert(oj, r, top, bottom, 0);
            Vert(_inner[j], r, top, bottom, alpha);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An outline of the given width inside the shape's edge.</summary>
    public void Stroke(Rect r, ImageShape shape, float radius, float width, Color32 color, float alpha)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0 || alpha <= 0 || !float.IsFinite(width)) return;
        width = Math.Min(width, Math.Min(r.Width, r.Height) / 2);
        if (shape == ImageShape.Rectangle || (shape == ImageShape.RoundedRectangle && radius < 0.5f))
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), width, ToColor(color, alpha));
            return;
        }
        int n = Outline(r, shape, radius, 0, _pts);
        int m = Outline(r, shape, radius, width, _inner);
        if (m != n) return;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        var c = ToColor(color, alpha);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(_pts[i], _pts[j], _inner[j], _inner[i], c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Points of the shape's edge, clockwise on screen, inset by <paramref name="inset"/>. Every
    /// corner gets the same number of points whatever the inset, so outlines can pair them.
    /// </summary>
    private int Outline(Rect r, ImageShape shape, float radius, float inset, Vector2[] into)
    {
        float x0 = r.X + inset, y0 = r.Y + inset, x1 = r.XMax - inset, y1 = r.YMax - inset;
        if (shape == ImageShape.Circle)
        {
            float rx = (r.Width / 2) - inset, ry = (r.Height / 2) - inset;
            var c = r.Center;
            float outer = MathF.Max(r.Width, r.Height) / 2;
            int segs = Math.Clamp((int)(outer * 0.75f), 16, into.Length);
            for (int i = 0; i < segs; i++)
            {
                float a = MathF.PI + i * MathF.Tau / segs;
                into[i] = new Vector2(c.X + MathF.Cos(a) * MathF.Max(rx, 0), c.Y + MathF.Sin(a) * MathF.Max(ry, 0));
            }
            return segs;
        }
        float rOuter = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        float rad = MathF.Max(rOuter - inset, 0);
        int per = Math.Clamp((int)(rOuter * 0.5f) + 2, 3, 16);
        int k = 0;
        Corner(new Vector2(x0 + rad, y0 + rad), MathF.PI);          // top left
        Corner(new Vector2(x1 - rad, y0 + rad), MathF.PI * 1.5f);   // top right
        Corner(new Vector2(x1 - rad, y1 - rad), 0);                 // bottom right
        Corner(new Vector2(x0 + rad, y1 - rad), MathF.PI * 0.5f);   // bottom left
        return k;

        void Corner(Vector2 c, float start)
        {
            for (int i = 0; i <= per; i++)
            {
                float a = start + i * (MathF.PI / 2) / per;
                into[k++] = new Vector2(c.X + MathF.Cos(a) * rad, c.Y + MathF.Sin(a) * rad);
            }
        }
    }

    private static int ClipRight(Vector2[] src, int n, float xMax, Vector2[] dst)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            bool ain = a.X <= xMax, bin = b.X <= xMax;
            if (ain) dst[m++] = a;
            if (ain != bin && m < dst.Length)
            {
                float t = (xMax - a.X) / (b.X - a.X);
                dst[m++] = new Vector2(xMax, a.Y + (b.Y - a.Y) * t);
            }
            if (m >= dst.Length - 1) break;
        }
        return m;
    }

    private void Normals(Vector2[] p, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n];
            var next = p[(i + 1) % n];
            var e0 = p[i] - prev;
            var e1 = next - p[i];
            var n0 = e0.LengthSquared() > 1e-10f ? Vector2.Normalize(new Vector2(e0.Y, -e0.X)) : Vector2.Zero;
            var n1 = e1.LengthSquared() > 1e-10f ? Vector2.Normalize(new Vector2(e1.Y, -e1.X)) : Vector2.Zero;
            var s = n0 + n1;
            _normals[i] = s.LengthSquared() > 1e-10f ? Vector2.Normalize(s) : Vector2.Zero;
        }
    }

    /// <summary>
    /// Drops repeated points in place (corners that meet, as at the round ends of a pill). With a repeated
    /// point the edge normals there disagree, the inset rim folds over itself, and the fill draws a sliver
    /// across the shape a second time: a dark line through a translucent panel.
    /// </summary>
    private static int Distinct(Vector2[] p, int count)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (n > 0 && Vector2.DistanceSquared(p[i], p[n - 1]) < 1e-4f) continue;
            p[n++] = p[i];
        }
        if (n > 1 && Vector2.DistanceSquared(p[0], p[n - 1]) < 1e-4f) n--;
        return n;
    }

    private void FillConvex(Vector2[] src, int count, Rect r, Color32 top, Color32 bottom, float alpha)
    {
        var p = _fan;
        Array.Copy(src, p, Math.Min(count, p.Length));
        int n = Distinct(p, Math.Min(count, p.Length));
        if (n < 3) return;
        Rlgl.CheckRenderBatchLimit((n - 2) * 3);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i + 1 < n; i++)
        {
            Vert(p[0], r, top, bottom, alpha);
            Vert(p[i + 1], r, top, bottom, alpha);
            Vert(p[i], r, top, bottom, alpha);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(d.X, d.Y); Rlgl.Vertex2f(c.X, c.Y);
    }

    private static void Vert(Vector2 p, Rect r, Color32 top, Color32 bottom, float alpha)
    {
        var c = top == bottom ? top : Color32.Lerp(top, bottom, (p.Y - r.Y) / r.Height);
        Rlgl.Color4ub(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static Color ToColor(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));
}
