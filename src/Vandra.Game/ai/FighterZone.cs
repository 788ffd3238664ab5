using Vandra.Game.Match;

namespace Vandra.Game.Ai;

/// <summary>The safe zone as a fighter sees it: the next circle it heads for and the ring that hurts outside it.</summary>
internal readonly record struct ZoneView(Vector3 NextCentre, float NextRadius, bool RingActive, Vector3 RingCentre, float RingRadius);

/// <summary>Reads the match's safe zone for the fighters, from the battle-royale rules in the hub.</summary>
internal static class FighterZone
{
    /// <summary>False when the match has no safe zone: no battle-royale rules, or no battle yet.</summary>
    public static bool Read(World world, out ZoneView zone)
    {
        if (world.Services.Get<IMatchManager>() is BattleRoyaleGamePlay { IsBattleStart: true } br && br && br.Radius > 0 && float.IsFinite(br.Radius))
        {
            zone = new ZoneView(br.CentreArea, br.Radius, br.RingActive, br.RingCentre, br.RingRadius);
            return true;
        }
        zone = default;
        return false;
    }
}
