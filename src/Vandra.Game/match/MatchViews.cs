namespace Vandra.Game.Match;

/// <summary>
/// What the maps show of a shrinking safe zone. The rules that run a zone implement it, on the match
/// manager or a component beside it, from their synchronised state, so every machine reads the same.
/// </summary>
public interface IZoneView
{
    /// <summary>Seconds until the zone's next stage begins, never negative.</summary>
    float SecondsToNextStage { get; }

    /// <summary>The ring closing in now (outside it hurts): its world centre and its diameter along x and z; false when there is none.</summary>
    bool TryGetRing(out Vector3 center, out Vector2 diameter);

    /// <summary>The next safe circle the ring closes to: centre and diameter; false while none is announced.</summary>
    bool TryGetNextCircle(out Vector3 center, out Vector2 diameter);
}

/// <summary>The kill feed of this machine's HUD.</summary>
public interface IKillFeed
{
    /// <summary>One line: the killer's and the victim's display names are shown exactly as given.</summary>
    void PushKillText(string killer, string victim, string killtype);
}
