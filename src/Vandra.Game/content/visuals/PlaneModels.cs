namespace Vandra.Game.Content;

/// <summary>
/// The transport plane and the parachute, low-poly meshes made in code, built once and shared. The plane
/// has its origin at the middle of the cabin and its nose along +Z; the parachute hangs over a character
/// standing on its origin.
/// </summary>
public static class PlaneModels
{
    private static readonly Lazy<Mesh> PlaneMesh = new(BuildPlane);
    private static readonly Lazy<Mesh> ParachuteMesh = new(BuildParachute);

    private static readonly Color32 Hull = new(118, 126, 104), Belly = new(150, 156, 140), Glass = new(40, 58, 72),
        Engine = new(70, 74, 66), Prop = new(28, 28, 30), Red = new(180, 50, 40), White = new(236, 234, 226),
        Canopy = new(232, 112, 36), Canopy2 = new(244, 238, 226), Line = new(60, 60, 60), Harness = new(46, 50, 40);

    public static Mesh Plane => PlaneMesh.Value;
    public static Mesh Parachute => ParachuteMesh.Value;

    private static Mesh BuildPlane()
    {
        var b = new MeshBuilder();
        const int Sides = 8;
        const float R = 2.3f;
        // Fuselage, nose and the upswept tail.
        Frustum(b, new(0, 0, -9), new(0, 0, 11), R, R, Sides, Hull);
        Frustum(b, new(0, 0, 11), new(0, -0.4f, 14.6f), R, 0.8f, Sides, Hull);
        Frustum(b, new(0, 0, -9), new(0, 1.3f, -15.6f), R, 0.55f, Sides, Hull);
        b.Box(new(0, -2.05f, 1), new(3.0f, 0.5f, 19), Belly);
        // Cockpit windows and the cabin's portholes.
        b.Box(new(0, 1.05f, 12.6f), new(2.6f, 0.55f, 0.9f), Glass, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        for (int i = 0; i < 8; i++)
        {
            float z = 8 - i * 2.2f;
            b.Box(new(-2.2f, 0.35f, z), new(0.12f, 0.45f, 0.45f), Glass);
            b.Box(new(2.2f, 0.35f, z), new(0.12f, 0.45f, 0.45f), Glass);
        }
        // High wings with four engines and their propellers.
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(new(side * 5.5f, 2.35f, 1.6f), new(9, 0.4f, 4.4f), Hull);
            b.Box(new(side * 14.5f, 2.3f, 1.4f), new(9, 0.32f, 3.4f), Hull);
            b.Box(new(side * 19.2f, 2.3f, 1.2f), new(0.6f, 0.34f, 2.6f), Red);
            foreach (float x in new[] { 6.5f, 12f })
            {
                ItemModels.Cylinder(b, new(side * x, 1.75f, 0.2f), new(side * x, 1.75f, 5.4f), 0.75f, Sides, Engine);
                b.Cone(new(side * x, 1.75f, 5.4f), 0.3f, 0.01f, 4, Prop);
                b.Box(new(side * x, 1.75f, 5.7f), new(0.28f, 4.2f, 0.08f), Prop, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
                b.Box(new(side * x, 1.75f, 5.7f), new(0.28f, 4.2f, 0.08f), Prop, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f + MathF.PI / 2));
            }
            // Roundels on the wings.
            b.Box(new(side * 13f, 2.48f, 1.4f), new(1.8f, 0.02f, 1.8f), White);
            b.Box(new(side * 13f, 2.5f, 1.4f), new(1.0f, 0.02f, 1.0f), Red);
        }
        // Tail planes.
        b.Box(new(0, 1.55f, -14.2f), new(13, 0.28f, 2.8f), Hull);
        b.Box(new(0, 4.1f, -14.4f), new(0.34f, 5.2f, 3.2f), Hull, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.28f));
        b.Box(new(0, 6.0f, -15.0f), new(0.38f, 0.8f, 1.6f), Red, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.28f));
        // Shared corners, but drawn from both sides: the riders sit inside the hull and see it from within.
        var plane = b.ToMesh("transport plane");
        return MeshBuilder.WeldFlat(plane) ?? plane;
    }

    private static Mesh BuildParachute()
    {
        var b = new MeshBuilder();
        // A ram-air canopy: seven cells on an arc over the rider, striped.
        const int Cells = 7;
        const float Radius = 4.2f, Spread = 0.9f, Depth = 2.6f;
        var centre = new Vector3(0, 2.3f, 0);
        var riser = new Vector3(0, 1.55f, -0.05f);
        for (int i = 0; i < Cells; i++)
        {
            float t = (i + 0.5f) / Cells * 2 - 1;
            float a = t * Spread;
            var at = centre + new Vector3(MathF.Sin(a) * Radius, MathF.Cos(a) * Radius, 0);
            float width = 2 * Radius * MathF.Sin(Spread / Cells) + 0.04f;
            b.Box(at, new(width, 0.36f, Depth), i % 2 == 0 ? Canopy : Canopy2, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a));
            // Lines from the cell's leading and trailing edges down to the risers.
            var under = at - new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * 0.2f;
            foreach (float dz in new[] { -Depth * 0.4f, Depth * 0.4f })
                Strut(b, under + new Vector3(0, 0, dz), riser + new Vector3(MathF.Sign(t) * 0.2f, 0, 0), 0.025f, Line);
        }
        // The harness straps over the shoulders.
        b.Box(new(-0.2f, 1.42f, -0.05f), new(0.06f, 0.3f, 0.06f), Harness);
        b.Box(new(0.2f, 1.42f, -0.05f), new(0.06f, 0.3f, 0.06f), Harness);
        return b.ToMesh("parachute");
    }

    /// <summary>A closed tapering tube from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="c"/> (radius <paramref name="rc"/>).</summary>
    internal static void Frustum(MeshBuilder b, Vector3 a, Vector3 c, float ra, float rc, int sides, Color32 color)
    {
        var axis = c - a;
        float len = axis.Length();
        if (len < 1e-6f) return;
        axis /= len;
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var mid = (a + c) / 2;
        for (int s = 0; s < sides; s++)
        {
            // The last side ends on the first corner itself, so the tube closes exactly.
            float a0 = (s + 0.5f) * MathF.Tau / sides, a1 = ((s + 1) % sides + 0.5f) * MathF.Tau / sides;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var shade = MeshBuilder.Shade(color, 0.78f + 0.22f * MathF.Max(0, Vector3.Dot((d0 + d1) / 2, Vector3.UnitY) * 0.5f + 0.5f));
            var p0 = a + d0 * ra; var p1 = a + d1 * ra; var q1 = c + d1 * rc; var q0 = c + d0 * rc;
            b.Quad(p0, p1, q1, q0, shade, (p0 + p1 + q0 + q1) / 4 - mid);
            b.Tri(a, p0, p1, MeshBuilder.Shade(color, 0.7f), -axis);
            b.Tri(c, q0, q1, color, axis);
        }
    }

    /// <summary>A thin square rod from one point to another.</summary>
    internal static void Strut(MeshBuilder b, Vector3 from, Vector3 to, float thickness, Color32 color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return;
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1, 1));
        var q = axis.LengthSquared() < 1e-10f ? (dir.Y > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        b.Box((from + to) / 2, new(thickness, len, thickness), color, q);
    }
}
