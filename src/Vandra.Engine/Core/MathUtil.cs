using System.Numerics;

namespace Vandra.Engine;

/// <summary>Game-side math in System.Numerics (no native calls).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y (yaw last).</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    // The one Euler convention of the game's cameras, controller, compass, map arrow and orbit: yaw about +Y,
    // positive turning +Z towards +X (to the right); pitch about +X, positive looking down; the signed forms
    // keep angles in (-180, 180] so a slight upward look reads -5, not 355.

    /// <summary>An angle in degrees brought into (-180, 180]; a non-finite angle reads 0.</summary>
    public static float NormalizeAngle(float deg)
    {
        if (!float.IsFinite(deg)) return 0;
        deg = Wrap360(deg);
        return deg > 180f ? deg - 360f : deg;
    }

    /// <summary><see cref="ToEulerDegrees"/> with each angle in (-180, 180].</summary>
    public static Vector3 ToSignedEulerDegrees(Quaternion q)
    {
        var e = ToEulerDegrees(q);
        return new Vector3(NormalizeAngle(e.X), NormalizeAngle(e.Y), NormalizeAngle(e.Z));
    }

    /// <summary>Heading of a direction in degrees, (-180, 180]: 0 along +Z, 90 along +X; 0 for a vertical or zero one.</summary>
    public static float YawDegrees(Vector3 direction)
    {
        if (!IsFinite(direction) || direction.X * direction.X + direction.Z * direction.Z < 1e-12f) return 0;
        return NormalizeAngle(MathF.Atan2(direction.X, direction.Z) * Rad2Deg);
    }

    /// <summary>Pitch of a direction in degrees, [-90, 90], in the Euler convention: positive below the horizon; 0 for a zero one.</summary>
    public static float PitchDegrees(Vector3 direction)
    {
        float len = IsFinite(direction) ? direction.Length() : 0;
        if (len < 1e-6f) return 0;
        return -MathF.Asin(Math.Clamp(direction.Y / len, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>The unit vector along <paramref name="v"/>, or <paramref name="fallback"/> when it is (near) zero or not finite.</summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        if (!IsFinite(v)) return fallback;
        float len2 = v.LengthSquared();
        return len2 > 1e-12f ? v / MathF.Sqrt(len2) : fallback;
    }

    /// <summary>Adds 360 to an angle below -360, takes 360 from one above 360, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>Rotation whose +Z points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
