namespace Vandra.Game.Match;

/// <summary>The zone as the maps show it, from the rules' synchronised state (the same on every machine).</summary>
public sealed partial class BattleRoyaleGamePlay : IZoneView
{
    /// <summary>
    /// Seconds until the zone next changes: while a stage waits, until its ring starts to close; while
    /// the ring closes, until it reaches the stage's circle. Zero before the battle and after the last closing.
    /// </summary>
    public float SecondsToNextStage
    {
        get
        {
            if (!IsBattleStart || CurrentStage is not { } s) return 0;
            float elapsed = Time.time - timeAreaTmp;
            float left = elapsed < s.Time ? s.Time - elapsed : s.Time + s.EscapeTime - elapsed;
            return float.IsFinite(left) ? MathF.Max(0, left) : 0;
        }
    }

    /// <summary>The ring, from the second stage on (as its visual).</summary>
    public bool TryGetRing(out Vector3 center, out Vector2 diameter)
    {
        var scale = RingScale;
        center = RingCentre;
        diameter = new Vector2(scale.X, scale.Z);
        return RingActive;
    }

    /// <summary>The circle the ring closes onto, shown with the ring.</summary>
    public bool TryGetNextCircle(out Vector3 center, out Vector2 diameter)
    {
        var scale = SafeScale;
        center = CentreArea;
        diameter = new Vector2(scale.X, scale.Z);
        return RingActive;
    }
}
