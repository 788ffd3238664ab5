using Vandra.Engine.Networking;

namespace Vandra.Game.Player;

/// <summary>Something a character rides and leaves by parachute (the transport plane).</summary>
public interface IParachuteRide
{
    /// <summary>
    /// Server: takes the rider out of its seat and sends it "OnOutOfVehicle" with true, which starts its
    /// jump. False when the rider does not sit here.
    /// </summary>
    bool TakeOut(CharacterSystem rider);

    /// <summary>This machine: lets go of the rider where it is now (no seat, no parent, its capsule back).</summary>
    void Release(CharacterSystem rider);
}

/// <summary>
/// The camera rig's side of a fall; the character's player view implements it. The calls reach every
/// client's copy of the character; a view acts for its own player only.
/// </summary>
public interface ISkydiveView
{
    /// <summary>The jump: the free orbit view at that distance.</summary>
    void OnFreeFall(float orbitDistance);

    /// <summary>Every frame of the fall on a client: keep the orbit distance.</summary>
    void OnFalling(float orbitDistance);

    /// <summary>The landing: a free orbit view becomes the first-person view.</summary>
    void OnLanded();
}

/// <summary>
/// The fall from the transport plane. Leaving a parachute ride starts a free fall in the skydiving body
/// state; the parachute opens by itself after <see cref="TimeReleaseParachute"/> seconds or at once when
/// <see cref="ReleaseParachute"/> is called, and slows the fall; touching the ground at least
/// <see cref="LandingDelay"/> seconds after the jump lands the character. The server decides the jump,
/// the parachute and the landing (a client's requests count only in a state where they make sense);
/// clients follow through the calls and <see cref="Released"/>. The lift is applied by the machine that
/// moves the character: the owner for a player, the server for a fighter.
/// </summary>
public sealed class CharacterSkyDriving : NetworkBehaviour, ICharacterGameplayPart, IMoveStateSource
{
    /// <summary>Body state of the free fall (an index into the character's presets).</summary>
    public const byte SkydiveState = 2;
    /// <summary>Seconds after the jump before ground contact counts as the landing.</summary>
    public const float LandingDelay = 2f;

    public GameObject? Parachute;
    public CharacterSystem? character;
    public ISkydiveView? view;
    /// <summary>Upward speed added while the parachute is open, units per second.</summary>
    public float UpForce = 10;
    /// <summary>Camera orbit distance while falling.</summary>
    public float ViewDistance = 10;
    public bool isJumpped;
    public bool isGrounded;
    /// <summary>The motor's ground contact, copied every frame.</summary>
    public bool IsGrounded;
    public bool Released;
    public float timeTmp;
    public float TimeReleaseParachute = 5;
    public float timeReleaseTmp;
    /// <summary>Server: the character has just been taken out of a parachute ride and may jump.</summary>
    private bool _mayJump;

    /// <summary>The ride the character sits in now on this machine, if any.</summary>
    public IParachuteRide? Ride { get; private set; }
    /// <summary>Jump, release and landing requests the server refused (forged or late).</summary>
    public int RefusedRequests { get; private set; }

    /// <summary>Between the jump and the landing.</summary>
    public bool IsFalling => isJumpped && !isGrounded;
    /// <summary>Seated in a ride that is left by parachute.</summary>
    public bool InPlane => Ride != null;
    /// <summary>Whether <see cref="GetOut"/> would do something now (the touch layer's get-out button).</summary>
    public bool CanGetOut => InPlane || (IsFalling && !Released);

    public bool NetworkReleased { get => Released; set => SetSyncVar(ref Released, value, 0); }

    /// <summary>The movement state of the fall, for the server's checks of the owner's reports: free fall, then the canopy.</summary>
    public bool TryGetMoveState(out MoveState state, out MoveLimits limits)
    {
        state = Released ? MoveState.Parachuting : MoveState.Skydiving;
        limits = Released
            ? new MoveLimits(CharacterSystem.ParachuteSpeed, 0, CharacterSystem.ParachuteFall, false)
            : new MoveLimits(CharacterSystem.SkydiveSpeed, 0, CharacterSystem.SkydiveFall, false);
        return IsFalling;
    }

    protected override void DeclareSyncVars(SyncVarSet vars) =>
        vars.Add(0, static (CharacterSkyDriving s) => ref s.Released);

    protected override void Awake()
    {
        character ??= GetComponent<CharacterSystem>();
        view ??= GetComponent<ISkydiveView>();
    }

    /// <summary>This machine: the ride seats the character (or lets it go with null).</summary>
    public void SeatedIn(IParachuteRide? ride) => Ride = ride;

    /// <summary>
    /// The get-out button: during the fall it opens the parachute; in the plane it asks the server to jump.
    /// </summary>
    public void GetOut()
    {
        if (IsFalling) ReleaseParachute();
        else if (InPlane) SendCommand(nameof(CmdJumpOutThePlane));
    }

    /// <summary>The message sent upwards from a character the server takes out of a vehicle.</summary>
    private void OnOutOfVehicle(object? needparachute)
    {
        if (needparachute is not true || !IsServer) return;
        _mayJump = true;
        SendCommand(nameof(CmdJumpOutThePlane));
    }

    /// <summary>
    /// The jump. Issued by the server when the character has left a parachute ride; from the owner while it
    /// still sits in one, it is a request to leave, which the server turns into the jump. Anything else is
    /// refused, and a second jump is ignored so the body state is not reset mid-fall.
    /// </summary>
    [Command]
    private void CmdJumpOutThePlane()
    {
        if (isJumpped) return;
        if (Ride != null)
        {
            if (character == null || !Ride.TakeOut(character)) RefusedRequests++;
            return;
        }
        if (!_mayJump) { RefusedRequests++; return; }
        _mayJump = false;
        var now = Time.time;
        timeTmp = now;
        timeReleaseTmp = now;
        isJumpped = true;
        isGrounded = false;
        NetworkReleased = false;
        if (character != null && SkydiveState < character.MovementPreset.Length) character.NetworkMovementIndex = SkydiveState;
        SendRpc(nameof(RpcJumpOutThePlane));
    }

    [ClientRpc]
    private void RpcJumpOutThePlane()
    {
        if (!IsServer)
        {
            isJumpped = true;
            isGrounded = false;
            timeTmp = timeReleaseTmp = Time.time;
        }
        // The server has let go of the rider already; a client may still have it seated.
        if (Ride != null && character != null) Ride.Release(character);
        view?.OnFreeFall(ViewDistance);
    }

    /// <summary>Opens the parachute during the fall (the owner, or the server for any character); once.</summary>
    public void ReleaseParachute()
    {
        if (!IsFalling || Released) return;
        SendCommand(nameof(CmdReleaseParachute));
        Released = true; // the owner's own copy, until the server's value or the landing arrives
    }

    [Command]
    private void CmdReleaseParachute()
    {
        // Only during the fall: a release that arrives after the landing would lift the character for ever.
        if (!IsFalling) { RefusedRequests++; return; }
        if (Released) return;
        NetworkReleased = true;
        if (character != null) character.NetworkMovementIndex = 0;
    }

    private void Land()
    {
        if (!IsServer || !IsFalling) return;
        SendCommand(nameof(CmdLanded));
    }

    [Command]
    private void CmdLanded(NetworkConnection sender)
    {
        // Only the server's own frame decides the landing.
        if (!sender.IsLocal || !IsFalling) { RefusedRequests++; return; }
        isGrounded = true;
        if (character != null) character.NetworkMovementIndex = 0;
        SendRpc(nameof(RpcLanded));
        isGrounded = true;
        NetworkReleased = false;
    }

    [ClientRpc]
    private void RpcLanded()
    {
        isGrounded = true;
        Released = false;
        view?.OnLanded();
    }

    protected override void Update()
    {
        var c = character;
        var motor = c?.Motor;
        if (c == null || motor == null) return;
        IsGrounded = motor.IsGrounded();
        Parachute?.SetActive(Released);
        if (!IsFalling) return;
        var now = Time.time;
        if (IsServer)
        {
            if (now > timeTmp + LandingDelay && IsGrounded) Land();
            else if (!Released && now >= timeReleaseTmp + TimeReleaseParachute) ReleaseParachute();
            if (!IsFalling) return;
        }
        if (IsClient) view?.OnFalling(ViewDistance);
        // The lift, where the character is moved, only while it is in the air: on the ground it would
        // carry the character up again before the landing counts.
        if (Released && c.IsController && motor.isEnabled && !motor.IsGrounded())
            Transform.Position += new Vector3(0, UpForce * Time.deltaTime, 0);
    }
}
