namespace Vandra.Game.Player;

/// <summary>What a character is doing, as far as how it may move is concerned.</summary>
public enum MoveState { OnFoot, Crouched, Prone, Swimming, Seated, Falling, Skydiving, Parachuting }

/// <summary>
/// How far a character in one movement state may go each second: horizontally, up and down.
/// <see cref="Ballistic"/> states rise only by stepping, walking up slopes and jumping, and fall under
/// gravity once they leave the ground (<see cref="Rise"/> is not used for them).
/// </summary>
public readonly record struct MoveLimits(float Horizontal, float Rise, float Fall, bool Ballistic);

/// <summary>
/// A part of a character that can put it into a movement state of its own (skydiving, a parachute, a
/// seat): <see cref="CharacterSystem.GetMoveState"/> asks these parts first. The state must be known
/// on the server, since the server holds the owner's position reports to its limits.
/// </summary>
public interface IMoveStateSource
{
    bool TryGetMoveState(out MoveState state, out MoveLimits limits);
}

/// <summary>A water surface of the level: a character off the ground with its chest below it swims.</summary>
public sealed class WaterSurface : Component
{
    public float Level;
    /// <summary>Depth of the feet below the surface from which a character swims.</summary>
    public const float SwimDepth = 1.2f;
}
