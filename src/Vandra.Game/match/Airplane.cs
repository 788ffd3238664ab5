using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>One place in the plane's cabin and who sits there (by user id, as the seat text says).</summary>
public sealed class PlaneSeat
{
    public const string Empty = "none";
    public int SeatID;
    /// <summary>Where the rider sits, in the cabin's space.</summary>
    public Vector3 LocalPosition;
    public string PassengerID = Empty;
    /// <summary>The rider seated on this machine, if found.</summary>
    public CharacterSystem? passenger;
    internal CharacterSkyDriving? sky;
}

/// <summary>
/// The transport plane. It flies straight and level at <see cref="Speed"/> from where it was spawned; on
/// the server it may release one supply object near <see cref="dropPos"/>, puts every rider out by
/// parachute once it has travelled <see cref="EjectDistance"/>, and removes itself at
/// <see cref="FlyDistance"/> after emptying any seat still taken. Seats are decided by the server and
/// reach clients as the seat text (<see cref="SeatsData"/>: each seat's rider user id or "none", each
/// followed by ","); every machine seats the riders it finds by those ids. A client's copy flies on from
/// the server's distance (<see cref="Flown"/>, which comes with the seats of the same moment), lets go of
/// its riders at <see cref="EjectDistance"/> and goes away at <see cref="FlyDistance"/> by itself too, so
/// the timeline holds on every machine whatever the latency.
/// </summary>
public sealed class Airplane : NetworkBehaviour, IParachuteRide
{
    /// <summary>Seats every plane has at least: one per participant of a full match.</summary>
    public const int MinSeats = 100;
    /// <summary>Most seats a plane takes from a seat text.</summary>
    public const int MaxSeats = 200;
    public const int MaxSeatsDataLength = MaxSeats * 66;
    /// <summary>Horizontal distance from the drop point at which the supply is released.</summary>
    public const float DropRadius = 20;
    /// <summary>Seats in a row, rows in a deck.</summary>
    private const int Columns = 4, Rows = 28;

    public float FlyDistance = 1000;
    public float EjectDistance = 500;
    public float Speed = 20;
    public bool DropSupply;
    public Template? DropObject;
    public Vector3 initialPos;
    public AudioSource? audioSource;
    public Vector3 dropPos;
    public bool dropped;
    public bool ejected;
    /// <summary>Riders leaving this plane jump with a parachute.</summary>
    public bool NeedParachute = true;
    public string VehicleName = "运输机";
    public string SeatsData = "";
    /// <summary>The server's distance flown, sent every frame; a client flies on from each value it gets.</summary>
    public float Flown;
    /// <summary>The object the riders are parented to (the plane itself when unset).</summary>
    public Transform? Cabin;

    private readonly List<PlaneSeat> _seats = new();
    private readonly Dictionary<CharacterSystem, PlaneSeat> _seatOf = new();
    private readonly Dictionary<string, CharacterSystem> _byUserId = new(StringComparer.Ordinal);
    private int _byUserIdFrame = -1;
    private bool _initialSet, _removeIssued, _removed, _seatsChanged, _holdSeatText;

    public IReadOnlyList<PlaneSeat> Seats => _seats;
    /// <summary>Distance flown from <see cref="initialPos"/>.</summary>
    public float Travelled => Vector3.Distance(Transform.Position, initialPos);
    /// <summary>Seats holding a rider on this machine.</summary>
    public int RiderCount => _seatOf.Count;

    public string NetworkSeatsData { get => SeatsData; set => SetSyncVar(ref SeatsData, value, 0); }
    public Vector3 NetworkinitialPos { get => initialPos; set { _initialSet = true; SetSyncVar(ref initialPos, value, 1); } }
    public float NetworkFlown { get => Flown; set => SetSyncVar(ref Flown, value, 2); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (Airplane p) => ref p.SeatsData, static (p, o, n) => p.OnSeatDataChanged(n), maxLength: MaxSeatsDataLength);
        vars.Add(1, static (Airplane p) => ref p.initialPos, static (p, o, n) => p._initialSet = true);
        vars.Add(2, static (Airplane p) => ref p.Flown, static (p, o, n) => p.OnFlown(n));
    }

    /// <summary>The plane flying in a world, if any (the newest one).</summary>
    public static Airplane? Of(World world)
    {
        var all = world.FindObjectsOfType<Airplane>();
        for (int i = all.Count - 1; i >= 0; i--) if (!all[i]._removed) return all[i];
        return null;
    }

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        Cabin ??= Transform;
        EnsureSeats(MinSeats);
    }

    protected override void OnEnable()
    {
        if (audioSource != null && Vandra.dataManager is { AudioOn: true }) audioSource.Play();
    }

    protected override void Start()
    {
        if (!_initialSet)
        {
            if (IsServer) NetworkinitialPos = Transform.Position;
            else { initialPos = Transform.Position; _initialSet = true; }
        }
        dropped = false;
        ejected = false;
        if (!IsServer) OnSeatDataChanged(SeatsData);
    }

    /// <summary>A client: the plane is where the server's distance puts it (it arrives with the seats of that moment).</summary>
    private void OnFlown(float flown)
    {
        if (IsServer || !_initialSet || _removed || !float.IsFinite(flown)) return;
        Transform.Position = initialPos + Transform.Forward * Math.Clamp(flown, 0, FlyDistance);
    }

    public void SetDrop(Vector3 position) => dropPos = new Vector3(position.X, 0, position.Z);

    // Seats -----------------------------------------------------------------------------------

    /// <summary>Grows the cabin to at least <paramref name="count"/> seats (at most <see cref="MaxSeats"/>).</summary>
    public void EnsureSeats(int count)
    {
        count = Math.Min(count, MaxSeats);
        while (_seats.Count < count) _seats.Add(new PlaneSeat { SeatID = _seats.Count, LocalPosition = SeatPosition(_seats.Count) });
    }

    /// <summary>Four abreast along the cabin, front to back; a second deck above the first.</summary>
    public static Vector3 SeatPosition(int index)
    {
        int col = index % Columns, row = index / Columns % Rows, deck = index / (Columns * Rows);
        return new Vector3((col - 1.5f) * 0.75f, -1.9f + deck * 1.95f, 9.5f - row * 0.7f);
    }

    /// <summary>The first seat whose passenger is "none", or -1.</summary>
    public int FindOpenSeatID()
    {
        for (int i = 0; i < _seats.Count; i++) if (_seats[i].PassengerID == PlaneSeat.Empty) return i;
        return -1;
    }

    /// <summary>The seat the rider holds on this machine, or null.</summary>
    public PlaneSeat? SeatOf(CharacterSystem rider) => _seatOf.GetValueOrDefault(rider);

    /// <summary>
    /// Server: seats a living rider that has a user id, has not jumped and sits nowhere else, on that
    /// free seat. False when any of that does not hold.
    /// </summary>
    public bool GetInTheVehicle(CharacterSystem? rider, int seatID)
    {
        if (!IsServer || _removed || ejected || rider == null || !rider || (uint)seatID >= (uint)_seats.Count) return false;
        var seat = _seats[seatID];
        if (seat.PassengerID != PlaneSeat.Empty || !rider.IsAlive || rider.UserID.Length == 0 || _seatOf.ContainsKey(rider)) return false;
        var sky = rider.GetComponent<CharacterSkyDriving>();
        if (sky is { isJumpped: true } || (sky?.Ride != null && sky.Ride != (IParachuteRide)this)) return false;
        foreach (var s in _seats) if (s.PassengerID == rider.UserID) return false;
        seat.PassengerID = rider.UserID;
        Seat(seat, rider);
        GenSeatsData();
        return true;
    }

    /// <summary>Server: frees the rider's seat and lets go of it here; false when it sits in none.</summary>
    public bool GetOutTheVehicle(CharacterSystem rider)
    {
        if (!IsServer || !_seatOf.TryGetValue(rider, out var seat)) return false;
        seat.PassengerID = PlaneSeat.Empty;
        Release(rider);
        GenSeatsData();
        return true;
    }

    /// <summary>Server: the rider leaves its seat, starts where it is on every machine, and jumps.</summary>
    public bool TakeOut(CharacterSystem rider)
    {
        if (!IsServer) return false;
        var at = rider.Transform.Position;
        if (!GetOutTheVehicle(rider)) return false;
        rider.GameObject.SendMessageUpwards("OnOutOfVehicle", NeedParachute);
        rider.PlaceAt(at);
        return true;
    }

    /// <summary>Server: every rider out, by parachute.</summary>
    public void EjectAllSeat()
    {
        if (!IsServer) return;
        _holdSeatText = true; // one seat text for the lot
        try
        {
            foreach (var seat in _seats)
            {
                var rider = seat.passenger;
                if (rider != null && rider) TakeOut(rider);
                else if (seat.PassengerID != PlaneSeat.Empty) seat.PassengerID = PlaneSeat.Empty;
            }
        }
        finally { _holdSeatText = false; }
        GenSeatsData();
    }

    public void Release(CharacterSystem rider)
    {
        if (_seatOf.Remove(rider, out var seat) && seat.passenger == rider) { seat.passenger = null; seat.sky = null; }
        if (!rider) return;
        if (rider.Transform.Parent == Cabin) rider.Transform.SetParent(null);
        if (!IsServer) rider.HoldHere(); // the server places it for everyone next
        if (rider.IsAlive && rider.controller != null) rider.controller.Enabled = true;
        SetHitBoxes(rider, true);
        rider.Motor?.SetVelocitys(Vector3.Zero);
        var sky = rider.GetComponent<CharacterSkyDriving>();
        if (sky != null && sky.Ride == (IParachuteRide)this) sky.SeatedIn(null);
    }

    private void ReleaseAll()
    {
        foreach (var seat in _seats)
            if (seat.passenger != null) Release(seat.passenger);
        _seatOf.Clear();
    }

    private void Seat(PlaneSeat seat, CharacterSystem rider)
    {
        if (seat.passenger != null && seat.passenger != rider) Release(seat.passenger);
        seat.passenger = rider;
        seat.sky = rider.GetComponent<CharacterSkyDriving>();
        _seatOf[rider] = seat;
        if (rider.controller != null) rider.controller.Enabled = false;
        if (rider.Motor != null) { rider.Motor.Reset(); rider.Motor.SetVelocitys(Vector3.Zero); rider.Motor.grounded = false; }
        rider.Transform.SetParent(Cabin, false);
        SetHitBoxes(rider, false);
        Pose(seat, rider);
        seat.sky?.SeatedIn(this);
    }

    /// <summary>
    /// Riders can't be hit through the cabin, and their hit boxes would otherwise follow the plane through
    /// the physics world every step.
    /// </summary>
    private static void SetHitBoxes(CharacterSystem rider, bool on)
    {
        foreach (var mark in rider.GetComponentsInChildren<HitMark>(true))
            if (mark.GetComponent<ColliderComponent>() is { } col) col.Enabled = on;
    }

    private static void Pose(PlaneSeat seat, CharacterSystem rider)
    {
        var t = rider.Transform;
        if (t.LocalPosition != seat.LocalPosition) t.LocalPosition = seat.LocalPosition;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Server: the seat text from the seats, published to every machine.</summary>
    public void GenSeatsData()
    {
        if (_holdSeatText) return;
        _seatsChanged = false;
        if (!IsServer) return;
        var sb = new System.Text.StringBuilder(_seats.Count * 8);
        foreach (var s in _seats) sb.Append(s.PassengerID).Append(',');
        NetworkSeatsData = sb.ToString();
    }

    /// <summary>A seat text arrived: one passenger id per seat; a text with fewer parts than seats changes nothing.</summary>
    public void OnSeatDataChanged(string seatsdata)
    {
        SeatsData = seatsdata ?? "";
        if (IsServer) return;
        var parts = SeatsData.Split(',');
        EnsureSeats(parts.Length - 1);
        if (parts.Length < _seats.Count) return;
        for (int i = 0; i < _seats.Count; i++)
            _seats[i].PassengerID = parts[i].Length == 0 ? PlaneSeat.Empty : DamageManager.Clean(parts[i], 64);
    }

    /// <summary>
    /// Every machine, every frame: seats the rider named by each seat and lets go of those no longer
    /// named. A rider that has jumped is never seated again; on the server a dead or jumped rider frees
    /// its seat.
    /// </summary>
    private void UpdatePassengerOnSeats()
    {
        foreach (var seat in _seats)
        {
            if (seat.PassengerID == PlaneSeat.Empty)
            {
                if (seat.passenger != null) Release(seat.passenger);
                continue;
            }
            var rider = seat.passenger;
            if (rider == null || !rider || rider.UserID != seat.PassengerID)
            {
                if (rider != null)
                {
                    Release(rider);
                    // The server's rider left the match (its object is gone): the seat is free.
                    if (IsServer && !rider) { seat.PassengerID = PlaneSeat.Empty; _seatsChanged = true; continue; }
                }
                rider = Find(seat.PassengerID);
                if (rider == null || _seatOf.ContainsKey(rider)) continue; // not here yet, or named twice
            }
            var sky = seat.passenger == rider ? seat.sky : rider.GetComponent<CharacterSkyDriving>();
            if (!rider.IsAlive || sky is { isJumpped: true })
            {
                if (seat.passenger == rider) Release(rider);
                if (IsServer) { seat.PassengerID = PlaneSeat.Empty; _seatsChanged = true; }
                continue;
            }
            if (ejected) continue; // past the eject point nobody sits down again
            if (seat.passenger != rider) Seat(seat, rider);
            else Pose(seat, rider);
        }
        if (_seatsChanged) GenSeatsData();
    }

    private CharacterSystem? Find(string userID)
    {
        if (_byUserIdFrame != Time.frameCount)
        {
            _byUserIdFrame = Time.frameCount;
            _byUserId.Clear();
            foreach (var c in CharacterSystem.All(World))
                if (c.UserID.Length > 0) _byUserId.TryAdd(c.UserID, c);
        }
        return _byUserId.GetValueOrDefault(userID);
    }

    // Flight -----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_removed) return;
        Transform.Position += Transform.Forward * (Speed * Time.deltaTime);
        float travelled = Travelled;
        if (IsServer)
        {
            NetworkFlown = travelled;
            if (DropSupply && !dropped && Vector2.Distance(new Vector2(Transform.Position.X, Transform.Position.Z), new Vector2(dropPos.X, dropPos.Z)) <= DropRadius)
                SendCommand(nameof(CmdDrop));
            if (travelled >= EjectDistance && !ejected)
            {
                ejected = true;
                EjectAllSeat();
            }
            if (travelled >= FlyDistance && !_removeIssued)
            {
                _removeIssued = true;
                SendCommand(nameof(CmdRemove));
                return;
            }
        }
        else if (_initialSet && Identity is { IsSpawned: true })
        {
            // A client keeps the timeline by itself too: whatever the server's word is still on its way.
            if (travelled >= FlyDistance)
            {
                RemoveHere();
                return;
            }
            if (travelled >= EjectDistance && !ejected)
            {
                ejected = true;
                ReleaseAll();
            }
        }
        UpdatePassengerOnSeats();
    }

    protected override void LateUpdate()
    {
        // Riders' own updates turn them to their synchronised yaw; in the cabin they face forward.
        foreach (var (rider, seat) in _seatOf) if (rider) Pose(seat, rider);
    }

    [Command]
    private void CmdDrop()
    {
        if (dropped) return;
        dropped = true;
        if (DropObject == null || Net == null) return;
        Net.Spawn(DropObject, Transform.Position, Quaternion.Identity);
    }

    [Command]
    private void CmdRemove()
    {
        if (_removed || Net == null) return;
        EjectAllSeat();
        SendRpc(nameof(RpcRemove));
        _removed = true;
        ReleaseAll();
        Net.Destroy(GameObject);
    }

    [ClientRpc]
    private void RpcRemove()
    {
        if (!IsServer) RemoveHere();
    }

    private void RemoveHere()
    {
        _removed = true;
        ReleaseAll();
        World.Destroy(GameObject);
    }

    // Riders are children: they are let go before the plane's object goes, however it goes.
    public override void OnStopServer() => ReleaseAll();
    public override void OnStopClient() => ReleaseAll();
}
