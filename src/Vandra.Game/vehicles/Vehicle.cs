using System.Text;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Vehicles;

/// <summary>
/// A damageable networked object with seats. The server owns its pose and who sits where; the seat text
/// (<see cref="SeatsData"/>: each seat's rider user id or "none", each followed by ",") is published when
/// it changes, and every machine seats the riders from it each frame. Riders ride parented to their seat.
/// A vehicle's death first puts every rider out (they live on), then follows the death of any damageable.
/// </summary>
public class Vehicle : DamageManager
{
    public const string EmptySeat = "none";
    /// <summary>Farthest a character may stand from a vehicle's body and still get in.</summary>
    public const float BoardingReach = 3.5f;
    /// <summary>Longest seat text accepted: 16 seats of the longest user id.</summary>
    public const int MaxSeatsDataLength = 16 * 65;
    protected const int VehicleSyncCount = DamageSyncCount + 4;

    public bool NeedParachute;
    public Seat[] Seats = [];
    public string VehicleName = "";
    public string VehicleID = "";
    public bool incontrol;
    public string SeatsData = "";
    public Vector3 positionSync;
    public Quaternion rotationSync = Quaternion.Identity;
    public bool hasDriver;
    /// <summary>Text of the look-at prompt; the HUD shows it while <see cref="PromptShownAt"/> is recent.</summary>
    public string PromptText { get; private set; } = "";
    public float PromptShownAt { get; private set; } = float.NegativeInfinity;

    private string[] _published = [];
    private readonly StringBuilder _text = new();

    /// <summary>The vehicles of one world, in the order they appeared.</summary>
    private sealed class Roster { public readonly List<Vehicle> List = new(); }

    public static IReadOnlyList<Vehicle> All(World world) => world.Services.GetOrAdd<Roster>().List;

    public string NetworkVehicleID { get => VehicleID; set => SetSyncVar(ref VehicleID, value ?? "", DamageSyncCount); }
    public string NetworkSeatsData { get => SeatsData; set => SetSyncVar(ref SeatsData, value ?? "", DamageSyncCount + 1); }
    public Vector3 NetworkpositionSync { get => positionSync; set => SetSyncVar(ref positionSync, value, DamageSyncCount + 2); }
    public Quaternion NetworkrotationSync { get => rotationSync; set => SetSyncVar(ref rotationSync, value, DamageSyncCount + 3); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(DamageSyncCount, static (Vehicle v) => ref v.VehicleID, maxLength: 16);
        vars.Add(DamageSyncCount + 1, static (Vehicle v) => ref v.SeatsData, static (v, _, text) => v.OnSeatDataChanged(text), maxLength: MaxSeatsDataLength);
        vars.Add(DamageSyncCount + 2, static (Vehicle v) => ref v.positionSync);
        vars.Add(DamageSyncCount + 3, static (Vehicle v) => ref v.rotationSync);
    }

    /// <summary>A user id that can stand in the seat text: not empty, not "none", no separator.</summary>
    public static bool IsRiderId(string? id) => !string.IsNullOrEmpty(id) && id != EmptySeat && !id.Contains(',');

    protected override void Awake()
    {
        if (Seats.Length == 0) Seats = GetComponentsInChildren<Seat>(true).ToArray();
        foreach (var s in Seats) if (s != null) s.VehicleRoot ??= this;
        _published = new string[Seats.Length];
        Array.Fill(_published, EmptySeat);
        positionSync = Transform.Position;
        rotationSync = Transform.Rotation;
    }

    protected override void OnEnable() { var l = World.Services.GetOrAdd<Roster>().List; if (!l.Contains(this)) l.Add(this); }
    protected override void OnDisable() => World.Services.GetOrAdd<Roster>().List.Remove(this);

    public override void OnStartServer()
    {
        NetworkVehicleID = NetId.ToString(CultureInfo.InvariantCulture);
        NetworkpositionSync = Transform.Position;
        NetworkrotationSync = Transform.Rotation;
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        if (!IsServer) OnSeatDataChanged(SeatsData);
    }

    /// <summary>Riders leave with the vehicle's network object, before it and its seats are destroyed.</summary>
    public override void OnStopClient() => CleanAllSeats();

    public override void OnDestroyed()
    {
        CleanAllSeats();
        base.OnDestroyed();
    }

    protected override void Update()
    {
        UpdatePassengerOnSeats();
        bool networked = Identity is { IsSpawned: true };
        if (!networked || IsServer)
        {
            NetworkpositionSync = Transform.Position;
            NetworkrotationSync = Transform.Rotation;
        }
        else
        {
            Transform.Position = MathUtil.Lerp(Transform.Position, positionSync, 0.5f);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotationSync, 0.5f);
        }
        UpdateDriver();
        base.Update();
    }

    // Seats ----------------------------------------------------------------------------------

    /// <summary>The index of the first empty seat, or −1.</summary>
    public int FindOpenSeatID()
    {
        for (int i = 0; i < Seats.Length; i++) if (Seats[i] != null && Seats[i].IsEmpty) return i;
        return -1;
    }

    /// <summary>
    /// Puts a character's driver into seat <paramref name="seatID"/>. The server refuses a rider whose id
    /// cannot stand in the seat text, one already riding, a dead one and a taken seat; clients follow the
    /// server's word.
    /// </summary>
    public bool GetInTheVehicle(CharacterDriver? driver, int seatID)
    {
        if (driver == null || !driver || seatID < 0 || seatID >= Seats.Length || Seats[seatID] == null) return false;
        var character = driver.character;
        var seat = Seats[seatID];
        if (character == null || !IsRiderId(character.UserID)) return false;
        if (IsServer)
        {
            if (!IsAlive || !character.IsAlive || !seat.IsEmpty) return false;
            if (driver.CurrentVehicle != null && driver.CurrentVehicle != this) return false;
            if (SeatOf(character.UserID) >= 0) return false;
        }
        driver.CurrentVehicle = this;
        seat.PassengerID = character.UserID;
        seat.passenger = driver;
        return true;
    }

    /// <summary>Empties the first seat that holds the character's user id.</summary>
    public void GetOutTheVehicle(CharacterDriver driver)
    {
        var id = driver.character?.UserID;
        if (string.IsNullOrEmpty(id)) return;
        int i = SeatOf(id);
        if (i < 0) return;
        Seats[i].PassengerID = EmptySeat;
        if (Seats[i].passenger == driver) Seats[i].passenger = null;
    }

    /// <summary>Server: every rider gets out.</summary>
    public void EjectAllSeat()
    {
        if (!IsServer) return;
        foreach (var seat in Seats)
        {
            if (seat == null || seat.IsEmpty) continue;
            var rider = seat.passenger != null && seat.passenger && seat.passenger.character?.UserID == seat.PassengerID
                ? seat.passenger : FindRider(seat.PassengerID);
            if (rider != null) rider.ServerOutVehicle();
            else seat.PassengerID = EmptySeat;
        }
        GenSeatsData();
    }

    private int SeatOf(string userID)
    {
        for (int i = 0; i < Seats.Length; i++) if (Seats[i] != null && Seats[i].PassengerID == userID) return i;
        return -1;
    }

    private void CleanAllSeats()
    {
        foreach (var seat in Seats) if (seat != null) seat.CleanSeat();
    }

    /// <summary>Server: the seat text, published when it differs from the last one.</summary>
    public void GenSeatsData()
    {
        if (!IsServer && Identity is { IsSpawned: true }) return;
        bool changed = SeatsData.Length == 0 && Seats.Length > 0;
        for (int i = 0; i < Seats.Length && !changed; i++)
            changed = !string.Equals(_published[i], Seats[i] != null ? Seats[i].PassengerID : EmptySeat, StringComparison.Ordinal);
        if (!changed) return;
        _text.Clear();
        for (int i = 0; i < Seats.Length; i++)
        {
            var id = Seats[i] != null ? Seats[i].PassengerID : EmptySeat;
            _published[i] = id;
            _text.Append(IsRiderId(id) ? id : EmptySeat).Append(',');
        }
        NetworkSeatsData = _text.ToString();
    }

    /// <summary>Applies a seat text: seat i takes part i; a text with fewer parts than seats changes nothing.</summary>
    public void OnSeatDataChanged(string seatsdata)
    {
        SeatsData = seatsdata ?? "";
        var parts = SeatsData.Split(',');
        if (parts.Length < Seats.Length) return;
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i] != null) Seats[i].PassengerID = IsRiderId(parts[i]) ? parts[i] : EmptySeat;
    }

    /// <summary>The character carrying that user id, or none.</summary>
    public GameObject? findPlayerByID(string userID) => FindRider(userID)?.GameObject;

    private CharacterDriver? FindRider(string userID)
    {
        if (!IsRiderId(userID)) return null;
        var list = CharacterSystem.All(World);
        for (int i = 0; i < list.Count; i++)
            if (list[i].UserID == userID) return list[i].GetComponent<CharacterDriver>();
        return null;
    }

    /// <summary>Seats every rider named in the seat text, frees the seats of the dead, releases empty seats.</summary>
    public void UpdatePassengerOnSeats()
    {
        hasDriver = false;
        foreach (var seat in Seats)
        {
            if (seat == null) continue;
            if (seat.IsEmpty) { seat.CleanSeat(); continue; }
            var rider = seat.passenger != null && seat.passenger && seat.passenger.character?.UserID == seat.PassengerID
                ? seat.passenger : FindRider(seat.PassengerID);
            if (rider == null) continue;
            if (rider.character == null || !rider.character.IsAlive)
            {
                seat.PassengerID = EmptySeat;
                seat.CleanSeat();
                rider.NoVehicle();
                continue;
            }
            seat.passenger = rider;
            rider.SitIn(this, seat);
            hasDriver = true;
        }
        if (IsServer) GenSeatsData();
    }

    private void UpdateDriver()
    {
        bool driven = false;
        foreach (var seat in Seats)
            if (seat != null && seat.IsDriver && !seat.IsEmpty && seat.passenger != null) { driven = true; break; }
        if (!driven) incontrol = false;
    }

    // Interaction ----------------------------------------------------------------------------

    /// <summary>"Pickup" from a character's interaction ray (server): the character asks for a seat.</summary>
    public virtual void Pickup(object? character)
    {
        var go = character switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || !IsAlive) return;
        go.SendMessage("PickupCarCallback", this);
    }

    /// <summary>"GetInfo" from the local player's look-at ray: the prompt to get in.</summary>
    public void GetInfo()
    {
        PromptText = "Get in\n" + VehicleName;
        PromptShownAt = Time.time;
    }

    /// <summary>Steering input from the driver's seat; nothing here, cars and other vehicles decide.</summary>
    public virtual void Drive(Vector2 input, bool brake) { }

    /// <summary>Whether a character may ask for a seat: a living vehicle that drops nobody by parachute (the plane boards by itself).</summary>
    public virtual bool TakesBoardingRequests => IsAlive && !NeedParachute;

    /// <summary>Distance from a point to the nearest of the vehicle's solid colliders.</summary>
    public float DistanceTo(Vector3 point)
    {
        var rb = GetComponent<Rigidbody>();
        var body = rb?.Body;
        if (body != null && !body.IsRemoved && body.Colliders.Count > 0)
        {
            body.ClosestPoint(point, out float d);
            return d;
        }
        return Vector3.Distance(point, Transform.Position);
    }

    // Death ----------------------------------------------------------------------------------

    /// <summary>A fatal hit first puts every rider out, so nobody goes down with the vehicle.</summary>
    public override void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (IsServer && HP > 0 && damage >= HP && !(team != 0 && team == Team)) EjectAllSeat();
        base.DoApplyDamage(damage, direction, attackerID, team);
    }

    /// <summary>A dead vehicle lets its riders go, stops colliding and stops being simulated; it shows again when revived.</summary>
    public override void SetEnable(bool enable)
    {
        if (!enable) CleanAllSeats();
        foreach (var c in GameObject.GetComponents<ColliderComponent>()) c.Enabled = enable;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Enabled = enable;
        base.SetEnable(enable);
    }
}
