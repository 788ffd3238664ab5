namespace Vandra.Game.Camera;

/// <summary>
/// The operations the input components (keyboard and mouse, touch) call on the local player's character.
/// <see cref="FPSController"/> is the game's one implementation.
/// </summary>
public interface IFPSControls
{
    /// <summary>Auto-run forward value: 1 while the run toggle is on, else 0.</summary>
    int verticalAxis { get; set; }
    /// <summary>Movement from a stick (x strafe, z forward) and the jump button held.</summary>
    void MoveCommand(Vector3 direction, bool jump);
    void Aim(Vector2 direction);
    void Sprint(bool sprint);
    void Trigger1(bool fire);
    void Trigger2(bool fire);
    void Reload();
    void Interactive();
    void Checking();
    void Sit();
    void OutVehicle();
    void SwithView();
    void SwithSideView();
}
