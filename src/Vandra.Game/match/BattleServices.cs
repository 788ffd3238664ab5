namespace Vandra.Game.Match;

// What the battle-royale rules ask of the transport plane and of the computer-controlled fighters.
// A component of the level implementing one of these is found when the battle starts; a level
// without one runs the match without planes (players start at spawn points) or without fighters.

/// <summary>The transport plane: the battle-start flight that carries every player and the supply flights.</summary>
public interface ITransportPlane
{
    /// <summary>
    /// Server: launches a plane that flies level across <paramref name="passingTo"/>. With
    /// <paramref name="drop"/> it releases one supply crate near that point (height ignored) and carries
    /// nobody. Returns false when no plane could be launched.
    /// </summary>
    bool SpawnPlane(bool drop, Vector3 passingTo);

    /// <summary>
    /// Server: seats each of <paramref name="players"/> in the passenger plane launched last, in order.
    /// Returns false when there is no such plane; the rules then place the players on the ground.
    /// </summary>
    bool Board(IReadOnlyList<GameObject> players);
}

/// <summary>The computer-controlled fighters of a match.</summary>
public interface IFighterSpawner
{
    /// <summary>
    /// Server: spawns <paramref name="count"/> fighters on every machine, idle and unarmed (they arm and
    /// start fighting on their own schedule), each a character tagged "Player" with network id -1.
    /// Returns the fighters made.
    /// </summary>
    IReadOnlyList<GameObject> SpawnAI(int count);
}
