using Vandra.Game.Match;

namespace Vandra.Game.Content;

/// <summary>The safe-zone stages of the battle-royale levels, checked when the level is built.</summary>
public static class ZoneStages
{
    /// <summary>Most participants of an island match: one player and the game's 99 fighters.</summary>
    public const int IslandParticipants = 100;

    /// <summary>
    /// The island: the first circle covers the whole island (the ring appears once everybody has
    /// landed), then six shrinking circles down to ten units. Waits and closings add up to 16 minutes
    /// after the 20-second countdown; supply planes fly over the third and fifth circles.
    /// </summary>
    public static readonly IReadOnlyList<DeadArea> Island = SafeZone.Check("island",
    [
        new(Time: 120, EscapeTime: 0, Radius: 450, Damage: 1),
        new(Time: 100, EscapeTime: 100, Radius: 300, Damage: 1),
        new(Time: 90, EscapeTime: 80, Radius: 190, Damage: 2, AirDrop: true),
        new(Time: 80, EscapeTime: 70, Radius: 110, Damage: 3),
        new(Time: 70, EscapeTime: 55, Radius: 60, Damage: 5, AirDrop: true),
        new(Time: 60, EscapeTime: 45, Radius: 25, Damage: 8),
        new(Time: 50, EscapeTime: 40, Radius: 10, Damage: 10),
    ]);

    /// <summary>The stages of a level; none for a level without a zone.</summary>
    public static IReadOnlyList<DeadArea> For(LevelKind kind) => kind == LevelKind.Island ? Island : [];
}
