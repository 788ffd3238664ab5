using Vandra.Game.Player;

namespace Vandra.Game.Camera;

/// <summary>The controller's side of what the character rides: the fall from the plane and the seat it sits in.</summary>
public sealed partial class FPSController
{
    private void FindRides() { }

    /// <summary>Whether the character sits in a seat that takes the driving input.</summary>
    public bool IsSeated => false;

    /// <summary>Opens the parachute during the fall or leaves the plane, then leaves the seat the character sits in.</summary>
    public void OutVehicle() { }

    /// <summary>Driving input for the seat the character sits in.</summary>
    public void Drive(Vector2 axis, bool jump) { }
}
