using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Vehicles;

/// <summary>
/// A character's part in vehicles: asking for a seat, steering from the driver's seat, getting out. The
/// server checks every request: the sender owns the character (the network layer), the character is
/// alive, near the vehicle and not already riding, and steering comes from a driver's seat.
/// </summary>
public sealed class CharacterDriver : NetworkBehaviour
{
    /// <summary>Seconds between two boardings or leavings of one character (F leaves and uses in the same frame).</summary>
    public const float BoardingInterval = 1f;

    public Seat? DrivingSeat;
    public CharacterSystem? character;
    public Vehicle? CurrentVehicle;
    public bool NeedParachute;
    private float _lastBoarding = float.NegativeInfinity;

    /// <summary>Requests the server refused (no vehicle, too far, riding already, dead, too soon).</summary>
    public int RefusedRequests { get; private set; }

    protected override void Awake() => character = GetComponent<CharacterSystem>();

    public bool IsSeated => DrivingSeat != null;

    // Boarding ---------------------------------------------------------------------------------

    /// <summary>"PickupCarCallback" from a vehicle the character used: ask the server for a seat in it.</summary>
    public void PickupCarCallback(Vehicle car)
    {
        if (car == null || !car || car.NetId == 0) return;
        SendCommand(nameof(CmdRequstToGetCar), (int)car.NetId);
    }

    [Command]
    private void CmdRequstToGetCar(int carid)
    {
        var vehicle = carid > 0 ? Net?.FindIdentity((uint)carid)?.GetComponent<Vehicle>() : null;
        if (!MayBoard(vehicle)) { RefusedRequests++; return; }
        _lastBoarding = Time.time;
        int seat = vehicle!.FindOpenSeatID();
        if (seat >= 0 && !vehicle.GetInTheVehicle(this, seat)) seat = -1;
        if (seat >= 0) vehicle.UpdatePassengerOnSeats();
        SendRpc(nameof(RpcCarCallback), carid, seat);
    }

    private bool MayBoard(Vehicle? vehicle)
    {
        if (vehicle == null || !vehicle || character == null || !character.IsAlive) return false;
        if (IsSeated || (CurrentVehicle != null && CurrentVehicle) || Transform.Parent != null) return false;
        if (!vehicle.TakesBoardingRequests) return false;
        if (Time.time - _lastBoarding < BoardingInterval) return false;
        return vehicle.DistanceTo(character.Transform.Position + new Vector3(0, 0.9f, 0)) <= Vehicle.BoardingReach;
    }

    [ClientRpc]
    private void RpcCarCallback(int carid, int seatid)
    {
        Log.Info("Found a vehicle netID(" + carid.ToString(CultureInfo.InvariantCulture) + ") callback : Find open seat ID = " + seatid.ToString(CultureInfo.InvariantCulture));
        if (IsServer || seatid == -1 || carid <= 0) return;
        var vehicle = Net?.FindIdentity((uint)carid)?.GetComponent<Vehicle>();
        vehicle?.GetInTheVehicle(this, seatid);
    }

    /// <summary>Every frame on every machine, from the vehicle's seat upkeep: the character rides in <paramref name="seat"/>.</summary>
    public void SitIn(Vehicle vehicle, Seat seat)
    {
        NeedParachute = vehicle.NeedParachute;
        CurrentVehicle = vehicle;
        DrivingSeat = seat;
        if (Transform.Parent != seat.Transform) Transform.SetParent(seat.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        if (seat.FixRotation) Transform.LocalRotation = Quaternion.Identity;
        var cc = character?.controller ?? GetComponent<CapsuleController>();
        if (cc != null && cc.Enabled) cc.Enabled = false;
        var motor = character?.Motor;
        if (motor != null) { motor.grounded = false; motor.SetVelocitys(Vector3.Zero); }
    }

    // Driving ----------------------------------------------------------------------------------

    /// <summary>The owner's steering (stick x, throttle y, each −1..1) and brake, sent every frame while seated.</summary>
    public void Drive(Vector2 input, bool brake) => SendCommand(nameof(CmdDrive), input, brake);

    [Command]
    private void CmdDrive([NetFinite] Vector2 input, bool brake)
    {
        var seat = DrivingSeat;
        if (seat == null || !seat.IsDriver || character == null || !character.IsAlive) return;
        var vehicle = seat.VehicleRoot;
        if (vehicle == null || !vehicle || vehicle != CurrentVehicle || seat.passenger != this || seat.PassengerID != character.UserID) return;
        vehicle.Drive(new Vector2(Math.Clamp(input.X, -1f, 1f), Math.Clamp(input.Y, -1f, 1f)), brake);
    }

    // Leaving ----------------------------------------------------------------------------------

    /// <summary>Asks the server to leave the vehicle.</summary>
    public void OutVehicle() => SendCommand(nameof(CmdOutVehicle));

    [Command]
    private void CmdOutVehicle() => ServerOutVehicle();

    /// <summary>
    /// Server: out of the vehicle the character rides, next to it on the ground, on every machine; then
    /// "OnOutOfVehicle" with the vehicle's parachute flag goes up from the character.
    /// </summary>
    public void ServerOutVehicle()
    {
        if (!IsServer) return;
        var vehicle = Transform.Root.GameObject.GetComponent<Vehicle>() ?? CurrentVehicle;
        if (vehicle == null || !vehicle) return;
        bool parachute = vehicle.NeedParachute;
        var seat = DrivingSeat;
        vehicle.GetOutTheVehicle(this);
        vehicle.GenSeatsData();
        _lastBoarding = Time.time;
        var exit = ExitPoint(vehicle, seat);
        if (IsClient) SendRpc(nameof(RpcOutVehicle));
        else { SendRpc(nameof(RpcOutVehicle)); NoVehicle(); }
        if (character != null && character.IsAlive && !parachute) character.PlaceAt(exit);
        GameObject.SendMessageUpwards("OnOutOfVehicle", parachute);
    }

    [ClientRpc]
    private void RpcOutVehicle()
    {
        // The seat text that frees the seat may come a frame later: the seat is let go here already.
        var vehicle = CurrentVehicle ?? Transform.Root.GameObject.GetComponent<Vehicle>();
        if (!IsServer && vehicle != null && character != null) vehicle.GetOutTheVehicle(this);
        NoVehicle();
    }

    /// <summary>Detaches the character from its seat and gives it back its capsule (the living only).</summary>
    public void NoVehicle()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        var cc = character?.controller ?? GetComponent<CapsuleController>();
        if (cc != null && character != null && character.IsAlive) cc.Enabled = true;
        DrivingSeat = null;
        CurrentVehicle = null;
    }

    /// <summary>
    /// Where a rider steps out: beside its seat's side of the vehicle, then the other side, behind, in
    /// front, and at last the roof; each on the ground and clear of walls and cars.
    /// </summary>
    public static Vector3 ExitPoint(Vehicle vehicle, Seat? seat)
    {
        var t = vehicle.Transform;
        var physics = PhysicsSystem.Of(vehicle.World);
        var seatLocal = seat != null ? t.InverseTransformPoint(seat.Transform.Position) : Vector3.Zero;
        float side = seatLocal.X > 0 ? 1 : -1;
        var bounds = Bounds(vehicle);
        var right = t.Right; var forward = t.Forward;
        // A step from the seat to just clear of the body: close enough that the rider's own last reports
        // from the seat still pass the server's movement check.
        var alongSeat = t.Position + forward * seatLocal.Z;
        Span<Vector3> candidates =
        [
            alongSeat + right * side * (bounds.X + 0.45f),
            alongSeat - right * side * (bounds.X + 0.45f),
            t.Position - forward * (bounds.Z + 0.6f),
            t.Position + forward * (bounds.Z + 0.6f),
        ];
        var solid = LayerMask.FromLayers(CombatLayers.World, CombatLayers.Vehicle);
        foreach (var c in candidates)
        {
            var from = c + new Vector3(0, 2.5f, 0);
            if (!physics.Raycast(from, -Vector3.UnitY, 6, solid, out var ground)) continue;
            var feet = ground.Point + new Vector3(0, 0.05f, 0);
            if (physics.OverlapSphere(feet + new Vector3(0, 0.95f, 0), 0.4f, solid, Scratch(vehicle.World)) == 0) return feet;
        }
        return t.Position + new Vector3(0, bounds.Y + 0.2f, 0);
    }

    /// <summary>Half extents of the vehicle's solid body in its own axes (a car's size when it has none).</summary>
    private static Vector3 Bounds(Vehicle vehicle)
    {
        var half = Vector3.Zero;
        foreach (var c in vehicle.GameObject.GetComponents<BoxCollider>())
        {
            if (c.IsTrigger) continue;
            var h = c.Center + c.Size / 2;
            half = Vector3.Max(half, new Vector3(MathF.Abs(c.Center.X) + c.Size.X / 2, h.Y, MathF.Abs(c.Center.Z) + c.Size.Z / 2));
        }
        return half == Vector3.Zero ? new Vector3(1, 1.5f, 2.2f) : half;
    }

    private sealed class OverlapScratch { public readonly List<ColliderComponent> List = new(); }
    private static List<ColliderComponent> Scratch(World w) => w.Services.GetOrAdd<OverlapScratch>().List;
}
