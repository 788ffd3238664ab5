using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vandra.Engine.Physics.Internal;

/// <summary>
/// Ray against axis-aligned boxes by the slab method with a precomputed inverse direction. Boxes are grown
/// by <see cref="Margin"/> so hits on a box face or edge are never lost to rounding.
/// </summary>
internal readonly struct RaySlab
{
    public const float Margin = 1e-4f;

    private readonly Vector3 _low;
    private readonly Vector3 _high;
    private readonly Vector3 _inverse;

    public RaySlab(Vector3 origin, Vector3 direction)
    {
        // A zero component becomes a tiny one: its slab then spans ±huge (or nothing) instead of giving NaN.
        _inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        _low = origin + new Vector3(Margin);
        _high = origin - new Vector3(Margin);
    }

    /// <summary>True when the ray enters the box at a distance in 0..<paramref name="limit"/>; entry is that distance (0 when inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Enter(in TreeBox box, float limit, out float entry)
    {
        Vector3 min = Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in box.Min));
        Vector3 max = Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in box.Max));
        Vector3 t1 = (min - _low) * _inverse;
        Vector3 t2 = (max - _high) * _inverse;
        Vector3 near = Vector3.Min(t1, t2);
        Vector3 far = Vector3.Max(t1, t2);
        entry = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, limit));
        return entry <= exit;
    }

    private static float Inverse(float d) => 1f / (d == 0f ? 1e-30f : d);
}
