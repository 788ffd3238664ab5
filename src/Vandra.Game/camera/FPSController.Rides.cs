using Vandra.Game.Player;
using Vandra.Game.Vehicles;

namespace Vandra.Game.Camera;

/// <summary>The controller's side of what the character rides: the plane and the fall, and the seat of a vehicle.</summary>
public sealed partial class FPSController
{
    public CharacterDriver? Driver;
    public CharacterSkyDriving? SkyDrive;

    private void FindRides()
    {
        Driver = GetComponent<CharacterDriver>();
        SkyDrive = GetComponent<CharacterSkyDriving>();
    }

    /// <summary>Whether the character sits in a vehicle's seat, which then takes the stick as driving input.</summary>
    public bool IsSeated => Driver != null && Driver && Driver.IsSeated;

    /// <summary>
    /// Use's first half: in the plane it asks to jump out, during the fall it opens the parachute; then, sitting
    /// in a vehicle, it asks to get out.
    /// </summary>
    public void OutVehicle()
    {
        if (SkyDrive != null && SkyDrive) SkyDrive.GetOut();
        if (IsSeated) Driver!.OutVehicle();
    }

    /// <summary>Driving input (stick x steers, y throttles) and the jump button (the brake) for the seat the character sits in.</summary>
    public void Drive(Vector2 axis, bool jump)
    {
        if (Driver == null || !Driver) return;
        if (!float.IsFinite(axis.X) || !float.IsFinite(axis.Y)) axis = Vector2.Zero;
        Driver.Drive(axis, jump);
    }
}
