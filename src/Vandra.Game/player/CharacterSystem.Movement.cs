using Vandra.Engine.Networking;
using Vandra.Game.Network;

namespace Vandra.Game.Player;

/// <summary>
/// The character's movement and position relay: motor input and body states, the owner's pose reports
/// at the chosen rate, the server's speed checks and corrections, and the followers' interpolation.
/// </summary>
public partial class CharacterSystem : ISpawnableCharacter
{
    int ISpawnableCharacter.NetID { get => NetID; set => NetworkNetID = value; }
    string ISpawnableCharacter.UserID => UserID;
    void ISpawnableCharacter.OnSpawned(Vector3 position) => PlaceAt(position);

    /// <summary>Sends with one arrival so far interpolate with t = 1.</summary>
    private int _arrivals;
    private Vector3 _lastAccepted;
    private float _lastAcceptTime;
    private bool _hasAccepted;
    /// <summary>
    /// Seconds of reports that the network may hand over together: a report is measured against the
    /// pose accepted at least this long before it, so a falling character's bunched reports still fit
    /// its speed, while the slack is given once per window, not once per report.
    /// </summary>
    public const float SyncWindow = 0.5f;
    private const int PoseHistory = 16;
    private readonly Vector3[] _acceptedPos = new Vector3[PoseHistory];
    private readonly float[] _acceptedTime = new float[PoseHistory];
    private int _acceptedCount, _acceptedNext;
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
                if (IsServer) { AcceptPose(pos, yaw); }
                else SendCommand(nameof(CmdUpdateTransform), pos, yaw);
            }
            timeTmpsending = now;
        }
    }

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
        if (_hasAccepted)
        {
            var (from, since) = Baseline(Time.time);
            float dt = MathF.Max(Time.time - since, 0);
            var d = position - from;
            float horizontal = new Vector2(d.X, d.Z).Length();
            if (horizontal > MaxSyncSpeed * dt + SyncSlack || MathF.Abs(d.Y) > MaxSyncFallSpeed * dt + SyncSlack)
            {
                Corrections++;
                SendTarget(sender, nameof(TargetCorrectPosition), _lastAccepted);
                return;
            }
        }
        AcceptPose(position, MathUtil.Wrap360(yaw));
    }

    /// <summary>The newest accepted pose at least <see cref="SyncWindow"/> old, else the oldest one kept.</summary>
    private (Vector3 Position, float Time) Baseline(float now)
    {
        int i = _acceptedNext;
        for (int k = 0; k < _acceptedCount; k++)
        {
            i = (_acceptedNext - 1 - k + PoseHistory) % PoseHistory;
            if (now - _acceptedTime[i] >= SyncWindow) break;
        }
        return _acceptedCount == 0 ? (_lastAccepted, _lastAcceptTime) : (_acceptedPos[i], _acceptedTime[i]);
    }

    /// <param name="restart">A placement: earlier poses no longer count.</param>
    private void AcceptPose(Vector3 position, float yaw, bool restart = false)
    {
        if (restart) _acceptedCount = 0;
        _acceptedPos[_acceptedNext] = position;
        _acceptedTime[_acceptedNext] = Time.time;
        _acceptedNext = (_acceptedNext + 1) % PoseHistory;
        _acceptedCount = Math.Min(_acceptedCount + 1, PoseHistory);
        _lastAccepted = position;
        _lastAcceptTime = Time.time;
        _hasAccepted = true;
        NetworkpositionSync = position;
        NetworkrotationYSync = yaw;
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

    /// <summary>Server: puts the character at a position on every machine and makes it the new baseline of the checks.</summary>
    public void PlaceAt(Vector3 position)
    {
        Transform.Position = position;
        if (!IsServer) return;
        AcceptPose(position, Transform.EulerAngles.Y, true);
        SendRpc(nameof(RpcOnSpawned), position);
    }

    /// <summary>The owner announces where it is after spawning; only a position next to the accepted one is taken.</summary>
    public void OnSpawned() => SendCommand(nameof(CmdOnSpawned), Transform.Position);

    [Command]
    private void CmdOnSpawned(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        if (_hasAccepted && Vector3.Distance(position, _lastAccepted) > SyncSlack) position = _lastAccepted;
        PlaceAt(position);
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
