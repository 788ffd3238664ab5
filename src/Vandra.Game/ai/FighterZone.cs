namespace Vandra.Game.Ai;

/// <summary>The safe zone as a fighter sees it: the next circle it heads for and the ring that hurts outside it.</summary>
internal readonly record struct ZoneView(Vector3 NextCentre, float NextRadius, bool RingActive, Vector3 RingCentre, float RingRadius);

/// <summary>Reads the match's safe zone for the fighters.</summary>
internal static class FighterZone
{
    /// <summary>False when the match has no safe zone.</summary>
    public static bool Read(World world, out ZoneView zone)
    {
        zone = default;
        return false;
    }
}
