using Vandra.Engine.Navigation;
using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>
/// Where the brain goes and how: destinations for the navigation agent (sent again only when they moved),
/// the agent's velocity into the motor every frame (straight at the goal where there is no grid or path),
/// back into the safe zone once the ring has passed, and a new destination after
/// <see cref="AICharacterShooterNav.StuckTime"/> seconds without progress.
/// </summary>
public sealed partial class AICharacterShooterNav
{
    /// <summary>Closer than this (horizontally) the goal counts as reached.</summary>
    private const float Arrived = 1.5f;
    /// <summary>Movement that counts as progress.</summary>
    private const float Progress = 1f;
    /// <summary>How far inside the ring a fighter heading back in goes before its plans move it again.</summary>
    private const float ReturnDepth = 5f;

    private bool _sent;
    /// <summary>The velocity given to the motor this frame.</summary>
    private Vector3 _steered;
    private Vector3 _sentDestination;
    private Vector3 _progressAnchor;
    private float _progressAt;
    private float _bestRemaining = float.PositiveInfinity;
    private bool _returning;
    private Vector3 _returnGoal;

    /// <summary>Times the brain gave up a destination it made no progress towards.</summary>
    public int StuckCount { get; private set; }

    /// <summary>The destination last given to the agent (or steered to without one).</summary>
    public Vector3 Destination => _sentDestination;

    /// <summary>Whether it is heading back into the zone after the ring passed it.</summary>
    public bool ReturningToZone => _returning;

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private bool HasGrid => navAgent != null && navAgent.IsActiveAndEnabled && NavigationSystem.Of(World).Grid != null;

    /// <summary>Sends the agent to <paramref name="pos"/>; a destination close to the last one sent is not sent again.</summary>
    public void SetDestination(Vector3 pos) => Go(pos);

    private void Go(Vector3 target)
    {
        if (!MathUtil.IsFinite(target)) return;
        var here = Transform.Position;
        if (_sent && Flat(target, _sentDestination) <= MathF.Max(0.75f, 0.1f * Flat(here, target)) && MathF.Abs(target.Y - _sentDestination.Y) < 1f)
            return;
        _sentDestination = target;
        _sent = true;
        if (HasGrid) navAgent!.SetDestination(target);
    }

    /// <summary>Every frame: the agent walks at the character's speed and the motor follows the agent.</summary>
    private void Steer(CharacterSystem c)
    {
        float speed = c.GetCurrentMoveSpeed();
        Vector3 v = Vector3.Zero;
        var a = navAgent;
        if (HasGrid && (a!.HasPath || a.PathPending))
        {
            a.Speed = speed;
            v = a.DesiredVelocity;
        }
        else if (_sent)
        {
            // No grid, or no path from here (off the walkable ground): straight at the goal.
            var d = _sentDestination - Transform.Position;
            d.Y = 0;
            float len = d.Length();
            if (len > 0.6f) v = d / len * speed;
        }
        _steered = v;
        c.Move(v);
    }

    /// <summary>
    /// Outside the ring: back towards a point of the next circle, running, whatever the plan (it may still
    /// shoot), until it is a few metres inside, so the closing ring does not put it straight out again.
    /// </summary>
    private void ReturnToZone(Vector3 pos)
    {
        var c = character!;
        bool zone = FighterZone.Read(World, out var z) && z.RingActive;
        float depth = zone ? z.RingRadius - Flat(pos, z.RingCentre) : float.PositiveInfinity;
        bool outside = zone && (depth < 0 || (_returning && depth < MathF.Min(ReturnDepth, z.RingRadius * 0.5f)));
        if (!outside)
        {
            if (_returning) { _returning = false; c.Sprint = false; }
            return;
        }
        if (!_returning || Flat(_returnGoal, z.NextCentre) > z.NextRadius)
        {
            _returning = true;
            _returnGoal = getRandomGo();
        }
        c.Sprint = true;
        PositionMove = _returnGoal;
        if (ObjectTarget == null || aiState == 2) FaceVelocity();
    }

    /// <summary>Roaming towards a goal in the next safe circle from outside it: the plan does not run out on the way.</summary>
    private bool HeadingIntoZone() =>
        FighterZone.Read(World, out var z) && Flat(Transform.Position, z.NextCentre) > z.NextRadius && Flat(PositionMove, z.NextCentre) <= z.NextRadius;

    /// <summary>
    /// A destination it has walked towards for <see cref="StuckTime"/> seconds without getting a metre
    /// further (blocked by something the grid does not know, or an unreachable goal) is given up for a new
    /// random one: while fighting, a move to it without shooting.
    /// </summary>
    private void Unstick(float now, Vector3 pos)
    {
        bool wants = Flat(pos, PositionMove) > Arrived;
        if (!wants)
        {
            ResetProgress(now, pos);
            return;
        }
        float remaining = HasGrid && navAgent!.HasPath ? navAgent.RemainingDistance : Flat(pos, PositionMove);
        if (Flat(pos, _progressAnchor) >= Progress || remaining < _bestRemaining - Progress)
        {
            _progressAnchor = pos;
            _progressAt = now;
            _bestRemaining = remaining;
            return;
        }
        if (now - _progressAt < StuckTime) return;

        StuckCount++;
        if (_loot != null) { Ignore(_loot); _loot = null; }
        var rng = World.Random;
        PositionMove = getRandomGo();
        if (_returning) _returnGoal = PositionMove;
        if (ObjectTarget != null)
        {
            aiState = 2;
            aiTime = rng.Range(1f, MathF.Max(1f, CombatTime));
            StopShooting();
        }
        else
        {
            aiState = 1;
            aiTime = rng.Range(1f, MathF.Max(1f, IdleTime));
            PositionTarget = PositionMove;
        }
        FaceVelocity();
        ResetProgress(now, pos);
        _sent = false;
    }

    private void ResetProgress(float now, Vector3 pos)
    {
        _progressAnchor = pos;
        _progressAt = now;
        _bestRemaining = float.PositiveInfinity;
    }

    /// <summary>Seated in a vehicle or the plane, or falling from it: the seat or the fall moves the character, the brain waits.</summary>
    private bool IsRiding(CharacterSystem c) => c.Transform.Parent != null || _sky is { InPlane: true } or { IsFalling: true };
}
