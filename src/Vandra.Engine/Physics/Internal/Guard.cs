using System.Numerics;

namespace Vandra.Engine.Physics.Internal;

/// <summary>Argument validation shared by the physics facade.</summary>
internal static class Guard
{
    /// <summary>Upper bound for query distances; keeps segment math finite.</summary>
    public const float MaxQueryDistance = 1_000_000f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static void Finite(Vector3 v, string name)
    {
        if (!IsFinite(v))
        {
            throw new ArgumentException("Vector components must be finite.", name);
        }
    }

    public static void Finite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Value must be finite.");
        }
    }

    public static void Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Value must be positive and finite.");
        }
    }

    public static void NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Value must be non-negative and finite.");
        }
    }

    public static Quaternion Rotation(Quaternion q, string name)
    {
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-6f)
        {
            throw new ArgumentException("Rotation must be a finite, non-zero quaternion.", name);
        }

        return Quaternion.Multiply(q, 1f / len);
    }

    /// <summary>Normalises a query direction and clamps the distance; rejects non-finite input.</summary>
    public static Vector3 Direction(Vector3 direction, ref float maxDistance, string directionName, string distanceName)
    {
        Finite(direction, directionName);
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            throw new ArgumentException("Direction must be non-zero.", directionName);
        }

        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(distanceName, maxDistance, "Distance must be non-negative.");
        }

        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        return direction / len;
    }
}
