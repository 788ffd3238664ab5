namespace Vandra.Game.Vehicles;

/// <summary>
/// A place in a vehicle, on a child object of it. Who sits here is decided by the server
/// (<see cref="PassengerID"/>, a user id or "none") and reaches clients through the vehicle's seat text;
/// every machine seats the rider again each frame from that id.
/// </summary>
public sealed class Seat : Component
{
    public Vehicle? VehicleRoot;
    public string SeatID = "S1";
    public string CharacterID = "";
    public string PassengerID = Vehicle.EmptySeat;
    public bool IsDriver;
    public bool Active;
    public CharacterDriver? passenger;
    /// <summary>The rider turns with the seat.</summary>
    public bool FixRotation;
    /// <summary>Orbit distance of the rider's camera while seated.</summary>
    public float ViewDistance = 30;

    public bool IsEmpty => PassengerID == Vehicle.EmptySeat;

    protected override void Awake()
    {
        PassengerID = Vehicle.EmptySeat;
        VehicleRoot ??= Transform.Root.GameObject.GetComponent<Vehicle>();
    }

    /// <summary>Releases every rider sitting under this seat and the seat's passenger.</summary>
    public void CleanSeat()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var rider = Transform.GetChild(i).GameObject.GetComponent<CharacterDriver>();
            if (rider != null) rider.NoVehicle();
        }
        if (passenger != null)
        {
            if (passenger && (passenger.DrivingSeat == this || passenger.Transform.Parent == Transform)) passenger.NoVehicle();
            passenger = null;
        }
        Active = false;
    }

    /// <summary>A seat nobody sits under is inactive and has no passenger.</summary>
    public void CheckSeat()
    {
        if (Transform.ChildCount > 0) return;
        Active = false;
        passenger = null;
    }
}
