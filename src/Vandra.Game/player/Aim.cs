using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>Checks of aims and lines that come from a client: directions made unit, lines of sight through the level.</summary>
public static class Aim
{
    /// <summary>
    /// The unit vector along <paramref name="v"/>; false for a vector that is not finite or has no
    /// length. Huge and tiny vectors are scaled first, so no length overflows to infinity or underflows to zero.
    /// </summary>
    public static bool TryUnit(Vector3 v, out Vector3 unit)
    {
        unit = default;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        float m = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (m < 1e-30f) return false;
        var s = v / m;
        float len = s.Length();
        if (!(len > 1e-6f)) return false;
        unit = s / len;
        return true;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Whether nothing solid of the level lies on the straight line between two points.</summary>
    public static bool LineClear(World world, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        return !PhysicsSystem.Of(world).Raycast(from, d / len, len, CombatLayers.GroundMask, out _);
    }
}
