using System.Numerics;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// View and projection matrices that take the engine's left-handed world (+X right, +Y up,
/// +Z forward) to OpenGL clip space. Matrices are System.Numerics (row vectors, v * M); the
/// view turns the camera's +Z into OpenGL's -Z, a mirror, so on screen the engine's front faces
/// wind clockwise.
/// </summary>
internal static class CameraMath
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to OpenGL eye space for a camera at a position and rotation (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * FlipZ;
    }

    /// <summary>OpenGL perspective (depth to [-1, 1]) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        if (!float.IsFinite(fovYDegrees) || fovYDegrees < 1) fovYDegrees = 1;
        if (fovYDegrees > 179) fovYDegrees = 179;
        if (!float.IsFinite(aspect) || aspect <= 0) aspect = 1;
        if (!float.IsFinite(near) || near <= 0) near = 0.01f;
        if (!float.IsFinite(far) || far <= near) far = near + 1000;
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Screen position in pixels (y down) of a world point, or null when behind the camera.</summary>
    public static Vector2? Project(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (clip.W <= 1e-6f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x + 1) / 2 * width, (1 - y) / 2 * height);
    }

    /// <summary>The six planes of a view-projection (row-vector) matrix, normals pointing inwards.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Plane> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalized(c4 + c1);
        planes[1] = Normalized(c4 - c1);
        planes[2] = Normalized(c4 + c2);
        planes[3] = Normalized(c4 - c2);
        planes[4] = Normalized(c4 + c3);
        planes[5] = Normalized(c4 - c3);
    }

    /// <summary>False only when the sphere is wholly outside one plane.</summary>
    public static bool SphereVisible(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, center) + p.D < -radius) return false;
        return true;
    }

    /// <summary>
    /// False only when the box (<paramref name="localCenter"/> ± <paramref name="localExtents"/> placed by the row-vector
    /// matrix <paramref name="m"/>, rotation and scale included) lies wholly outside one plane: tighter than a sphere
    /// round it for the flat, wide tiles of terrain and the long boxes of buildings.
    /// </summary>
    public static bool BoxVisible(ReadOnlySpan<Plane> planes, in Matrix4x4 m, Vector3 localCenter, Vector3 localExtents)
    {
        var c = Vector3.Transform(localCenter, m);
        var ax = new Vector3(m.M11, m.M12, m.M13) * localExtents.X;
        var ay = new Vector3(m.M21, m.M22, m.M23) * localExtents.Y;
        var az = new Vector3(m.M31, m.M32, m.M33) * localExtents.Z;
        foreach (var p in planes)
        {
            float r = MathF.Abs(Vector3.Dot(p.Normal, ax)) + MathF.Abs(Vector3.Dot(p.Normal, ay)) + MathF.Abs(Vector3.Dot(p.Normal, az));
            if (Vector3.Dot(p.Normal, c) + p.D < -r - 0.01f) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether something whose centre is at <paramref name="center"/> is drawn by a camera at <paramref name="eye"/>
    /// under a draw distance of <paramref name="maxDistance"/> metres. The distance is as it looks through a vertical
    /// field of view of 60°: a narrower view (a scope) brings details back, a wider one sends them away sooner, so a
    /// detail goes when it is the same size on screen. An infinite or NaN draw distance always draws.
    /// </summary>
    public static bool WithinDrawDistance(Vector3 center, Vector3 eye, float maxDistance, float fovYDegrees) =>
        !(maxDistance < float.PositiveInfinity) || ViewDistance(center, eye, fovYDegrees) <= maxDistance;

    /// <summary>The distance from <paramref name="eye"/> to <paramref name="center"/> as it looks through 60° when seen through <paramref name="fovYDegrees"/>.</summary>
    public static float ViewDistance(Vector3 center, Vector3 eye, float fovYDegrees)
    {
        if (!float.IsFinite(fovYDegrees)) fovYDegrees = 60;
        float zoom = MathF.Tan(Math.Clamp(fovYDegrees, 1, 179) * MathF.PI / 360f) / Tan30;
        return Vector3.Distance(center, eye) * zoom;
    }

    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6);

    private static Plane Normalized(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 0 ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }

    /// <summary>
    /// Pixels a metre spans across the line of sight at one metre from the eye, for a vertical field of view of
    /// <paramref name="fieldOfView"/> degrees over <paramref name="viewportHeight"/> pixels (at d metres: this over d).
    /// </summary>
    public static float PixelsAtOneMetre(float fieldOfView, int viewportHeight) =>
        viewportHeight * 0.5f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
}
