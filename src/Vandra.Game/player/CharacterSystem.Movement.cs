using Vandra.Engine.Networking;
using Vandra.Game.Network;

namespace Vandra.Game.Player;

/// <summary>
/// The character's movement and position relay: motor input and body states, the owner's pose reports
/// at the chosen rate, the server's judgement of them (rules in CharacterSystem.MoveRules) and its
/// corrections, and the followers' interpolation.
/// </summary>
public partial class CharacterSystem : ISpawnableCharacter
{
    int ISpawnableCharacter.NetID { get => NetID; set => NetworkNetID = value; }
    string ISpawnableCharacter.UserID => UserID;
    void ISpawnableCharacter.OnSpawned(Vector3 position) => PlaceAt(position, spawned: true);

    /// <summary>Sends with one arrival so far interpolate with t = 1.</summary>
    private int _arrivals;
    /// <summary>Position corrections the server sent to the owner.</summary>
    public int Corrections { get; private set; }

    private void ResetSync(Vector3 pos, float yaw)
    {
        positionSync = pos; rotationYSync = yaw;
        positionSyncTmp = pos; rotationYSyncTmp = yaw;
        positionLastTrip = positionLate = positionInterpolate = pos;
        previousPosition = pos;
        _arrivals = 0;
    }

    private void ChooseSendRate(float now)
    {
        currentSendingRate = SendRate;
        if (now > updateTimeTmp + 1)
        {
            isSeeAround = AnyPlayerNear();
            updateTimeTmp = now;
        }
        if (!isSeeAround) currentSendingRate = FarSendRate;
    }

    // Receive side: a new reported pose starts a new interpolation leg.
    private void ReceivePose(float now)
    {
        if (positionSyncTmp != positionSync || rotationYSyncTmp != rotationYSync)
        {
            positionLate = positionLastTrip;
            latencyTime = now - timeLastTrip;
            timeLastTrip = now;
            positionLastTrip = positionSync;
            positionInterpolate = Transform.Position;
            rotationInterpolate = Transform.Rotation;
            positionSyncTmp = positionSync; rotationYSyncTmp = rotationYSync;
            _arrivals++;
        }
    }

    private void SendPose(float now)
    {
        if (Identity is { IsSpawned: true } && now > timeTmpsending + 1f / MathF.Max(0.01f, currentSendingRate))
        {
            // A carried character (a vehicle seat) reports nothing: its carrier places it on every machine.
            if (IsAlive && IsController && Transform.Parent == null)
            {
                var pos = Transform.Position; float yaw = Transform.EulerAngles.Y;
                if (IsServer) { MoveJudge.Follow(pos, now); AcceptPose(pos, yaw); }
                else { SendCommand(nameof(CmdUpdateTransform), pos, yaw); _lastReported = pos; _lastReportedYaw = yaw; }
            }
            timeTmpsending = now;
        }
    }

    /// <summary>
    /// The owner reports where it is now, out of turn: done before a shot, a throw or an interaction, so
    /// the server judges them from the position they were made at (commands arrive in the order sent).
    /// </summary>
    public void ReportPose()
    {
        if (IsServer || !IsController || !IsAlive || Identity is not { IsSpawned: true }) return;
        var pos = Transform.Position; float yaw = Transform.EulerAngles.Y;
        if (pos == _lastReported && yaw == _lastReportedYaw) return;
        SendCommand(nameof(CmdUpdateTransform), pos, yaw);
        _lastReported = pos; _lastReportedYaw = yaw;
        timeTmpsending = Time.time;
    }

    private Vector3 _lastReported = new(float.NaN);
    private float _lastReportedYaw;

    private void FollowPose(float now)
    {
        if (!IsController && Identity is { IsSpawned: true })
        {
            float t = _arrivals < 2 || latencyTime <= 1e-4f ? 1 : (now - timeLastTrip) / latencyTime;
            if (!float.IsFinite(t)) t = 1;
            var rot = MathUtil.FromEulerDegrees(new Vector3(0, rotationYSync, 0));
            if (Transform.Parent == null)
            {
                positionInterpolate = MathUtil.Lerp(positionLate, positionSync, t);
                Transform.Position = MathUtil.Lerp(Transform.Position, positionInterpolate, 0.6f);
            }
            // A carried character (a vehicle seat) sends no pose: its carrier places and turns it.
            else return;
            rotationInterpolate = Quaternion.Slerp(Transform.Rotation, rot, Math.Clamp(t, 0, 1));
            Transform.Rotation = rotationInterpolate;
        }
    }

    private bool AnyPlayerNear()
    {
        var list = All(World);
        float r2 = SyncDistance * SyncDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != this && c.NetID != -1 && Vector3.DistanceSquared(c.Transform.Position, Transform.Position) <= r2) return true;
        }
        return NetID != -1; // players always report at the near rate; fighters slow down when alone
    }

    public int ClampedMovementIndex() => MovementIndex < MovementPreset.Length ? MovementIndex : 0;

    // Position sync --------------------------------------------------------------------------

    [Command]
    private void CmdUpdateTransform(Vector3 position, float yaw, NetworkConnection sender)
    {
        if (!IsAlive || !float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(yaw) || MathF.Abs(yaw) > 1e5f) return;
        if (Transform.Parent != null) return; // carried (a vehicle seat): the carrier places it on every machine
        if (!JudgeReport(position)) { Correct(sender); return; }
        AcceptPose(position, MathUtil.Wrap360(yaw));
    }

    /// <summary>
    /// Server: a refused report puts the owner back where the server holds it (once a frame at most); a
    /// position in the air whose jump has run out is replaced by the ground under it.
    /// </summary>
    private void Correct(NetworkConnection sender)
    {
        Corrections++;
        if (_correctedFrame == Time.frameCount) return;
        _correctedFrame = Time.frameCount;
        var before = MoveJudge.Accepted;
        var to = MoveJudge.Correct(CurrentMoveBody());
        if (to != before) AcceptPose(to, rotationYSync);
        SendTarget(sender, nameof(TargetCorrectPosition), to);
    }

    private int _correctedFrame = -1;

    private void AcceptPose(Vector3 position, float yaw)
    {
        positionSync = position;
        rotationYSync = yaw;
    }

    [TargetRpc]
    private void TargetCorrectPosition(Vector3 position)
    {
        Transform.Position = position;
        Motor?.SetVelocitys(Vector3.Zero);
    }

    /// <summary>
    /// This machine: the character was let go where it is (out of a seat); a follower keeps it there
    /// instead of gliding back to the last report from before it sat down, until a new report arrives.
    /// </summary>
    public void HoldHere() => ResetSync(Transform.Position, Transform.EulerAngles.Y);

    /// <summary>
    /// Server: puts the character at a position on every machine and makes it the new baseline of the
    /// checks. <paramref name="spawned"/>: a new life starts here, and its owner may confirm it once.
    /// </summary>
    public void PlaceAt(Vector3 position, bool spawned = false)
    {
        Transform.Position = position;
        if (!IsServer) return;
        MoveJudge.Place(position, Time.time, CurrentMoveBody());
        if (spawned) _spawnToConfirm = true;
        AcceptPose(position, Transform.EulerAngles.Y);
        SendRpc(nameof(RpcOnSpawned), position);
    }

    private bool _spawnToConfirm;

    /// <summary>The owner announces where it is after spawning.</summary>
    public void OnSpawned() => SendCommand(nameof(CmdOnSpawned), Transform.Position);

    /// <summary>Once per spawn and only alive: the position is judged as any report is.</summary>
    [Command]
    private void CmdOnSpawned(Vector3 position, NetworkConnection sender)
    {
        if (!_spawnToConfirm || !IsAlive || HP == 0 || !float.IsFinite(position.X + position.Y + position.Z)) return;
        _spawnToConfirm = false;
        if (!JudgeReport(position)) { Correct(sender); return; }
        AcceptPose(position, Transform.EulerAngles.Y);
        Transform.Position = position;
        SendRpc(nameof(RpcOnSpawned), position);
    }

    [ClientRpc]
    private void RpcOnSpawned(Vector3 position)
    {
        Transform.Position = position;
        ResetSync(position, Transform.EulerAngles.Y);
        if (!IsServer) { positionSync = position; }
        Motor?.SetVelocitys(Vector3.Zero);
    }

    // Movement and state ---------------------------------------------------------------------

    public void Move(Vector3 directionVector)
    {
        if (Motor != null && Motor.IsActiveAndEnabled) Motor.inputMoveDirection = directionVector;
    }

    public void MoveTo(Vector3 dir) => Move(dir * GetCurrentMoveSpeed() * spdMovAtkMult);

    public void MoveToPosition(Vector3 position)
    {
        var d = position - Transform.Position;
        if (d.Length() > 1) d = Vector3.Normalize(d);
        d.Y = 0;
        float m = d.Length();
        if (m < 1e-5f) { Move(Vector3.Zero); return; }
        Move(Vector3.Normalize(d) * GetCurrentMoveSpeed() * m * spdMovAtkMult);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(d, Vector3.UnitY), Math.Clamp(Time.deltaTime * m * TurnSpeed, 0, 1));
    }

    public float GetCurrentMoveSpeed()
    {
        if (MovementPreset.Length == 0) return CurrentMoveSpeed;
        if (MovementIndex >= MovementPreset.Length) { if (IsServer) NetworkMovementIndex = 0; else MovementIndex = 0; }
        var p = MovementPreset[ClampedMovementIndex()];
        CurrentMoveSpeed = p.MoveSpeed;
        CurrentMoveSpeedMax = p.MoveSpeedMax;
        if (Sprint) CurrentMoveSpeed = p.MoveSpeedMax;
        return CurrentMoveSpeed;
    }

    public virtual void Jump()
    {
        if (Motor != null && Motor.IsGroundedTest() && !jumped)
        {
            animator?.SetTrigger("Jump");
            jumped = true;
            Motor.inputJump = true;
        }
        else jumped = false;
    }

    public void Sit()
    {
        if (Motor == null || Motor.IsGrounded())
            Sit((byte)((MovementIndex + 1) % Math.Max(1, MovementPreset.Length)));
    }

    public void Sit(byte state) => SendCommand(nameof(CmdChangeState), state);

    [Command]
    private void CmdChangeState(byte state)
    {
        if (state >= MovementPreset.Length) return;
        NetworkMovementIndex = state;
    }
}
