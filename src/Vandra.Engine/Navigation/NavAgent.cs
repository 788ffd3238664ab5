using System.Numerics;

namespace Vandra.Engine.Navigation;

/// <summary>
/// A walker on the world's navigation grid. Give it a destination; every fixed step the world's
/// <see cref="NavigationSystem"/> follows the path, slows down to stop at <see cref="StoppingDistance"/>,
/// steers around other agents and reports the result as <see cref="DesiredVelocity"/>. With
/// <see cref="UpdatePosition"/> the agent also moves its object (through its <see cref="Physics.CapsuleController"/>
/// when it has one, else along the grid's floor); without it, something else (a character motor) moves the object
/// and the agent follows wherever it is.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed (metres per second).</summary>
    public float Speed = 3.5f;

    /// <summary>Largest change of velocity per second when the agent moves itself; also how hard it brakes to stop.</summary>
    public float Acceleration = 8f;

    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float StoppingDistance;

    /// <summary>Radius kept from other agents.</summary>
    public float Radius = 0.3f;

    /// <summary>0 (most important) to 99: an agent gives way to agents with a lower number and expects higher ones to give way to it.</summary>
    public int AvoidancePriority = 50;

    /// <summary>Move the object, or only report the desired velocity.</summary>
    public bool UpdatePosition = true;

    /// <summary>Holds the agent where it is while keeping its path.</summary>
    public bool IsStopped;

    internal readonly NavPath PathData = new();
    internal int CornerIndex;
    internal bool Pending;
    internal bool Queued;
    internal int Node = -1;
    internal int Col = -1;
    internal Vector3 Position;
    internal Vector3 LastPosition;
    internal Vector3 Preferred;
    internal Vector3 Desired;
    internal Vector3 Moving;
    internal float Remaining = float.PositiveInfinity;
    internal float FallSpeed;
    internal int CheckCountdown;
    internal bool Walking;
    internal int HashNext;
    internal Physics.CapsuleController? Controller;
    private NavigationSystem? _system;
    private Vector3 _destination;
    private bool _hasDestination;

    /// <summary>Where the agent was last sent.</summary>
    public Vector3 Destination => _destination;

    /// <summary>Velocity the agent wants to move with this step: along its path, around other agents, horizontal.</summary>
    public Vector3 DesiredVelocity => Desired;

    /// <summary>Velocity the agent moved with over the last step.</summary>
    public Vector3 Velocity => Moving;

    /// <summary>Distance left along the path; infinite while a path is being searched or there is none to a set destination.</summary>
    public float RemainingDistance => Remaining;

    /// <summary>Status of the current path (<see cref="PathStatus.None"/> before the first).</summary>
    public PathStatus PathStatus => PathData.Status;

    /// <summary>A path search for the latest destination is waiting its turn.</summary>
    public bool PathPending => Pending;

    /// <summary>The agent holds a path (complete or partial) it is following or has finished.</summary>
    public bool HasPath => PathData.Status is PathStatus.Complete or PathStatus.Partial && PathData.CornerList.Count > 0;

    /// <summary>Corners of the current path.</summary>
    public IReadOnlyList<Vector3> Corners => PathData.Corners;

    /// <summary>The agent stands on the navigation grid.</summary>
    public bool IsOnGrid => Node >= 0;

    /// <summary>
    /// Sends the agent to <paramref name="target"/>. A target near the end of the current path moves that end;
    /// others queue a path search, done within a few steps (<see cref="PathPending"/> until then).
    /// False when the agent is not active or the target is not a finite point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z) || !IsActiveAndEnabled || _system == null)
        {
            return false;
        }

        bool near = _hasDestination && !Pending && HasPath
            && Vector3.DistanceSquared(target, _destination) <= Square(MathF.Max(0.5f, 0.1f * Vector3.Distance(Transform.Position, target)));
        _destination = target;
        _hasDestination = true;
        if (near && _system.MoveEnd(this, target))
        {
            return true;
        }

        Pending = true;
        Remaining = float.PositiveInfinity;
        _system.Request(this);
        return true;
    }

    /// <summary>Drops the path and the destination; the agent stops.</summary>
    public void ResetPath()
    {
        PathData.Clear();
        _hasDestination = false;
        Pending = false;
        Remaining = float.PositiveInfinity;
        Desired = Vector3.Zero;
        Preferred = Vector3.Zero;
    }

    /// <summary>Puts the agent (and its object) at <paramref name="position"/> at once; a destination is searched again from there.</summary>
    public void Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }

        Transform.Position = position;
        if (Controller?.Controller is { } cc)
        {
            cc.Position = position;
        }

        Position = LastPosition = position;
        Node = -1;
        Moving = Vector3.Zero;
        if (_hasDestination)
        {
            SetDestination(_destination);
        }
    }

    internal Vector3 Target => _destination;

    internal bool WantsPath => _hasDestination;

    protected internal override void OnEnable()
    {
        _system = NavigationSystem.Of(World);
        _system.Add(this);
        Controller = GetComponent<Physics.CapsuleController>();
        Position = LastPosition = Transform.Position;
        Node = -1;
        if (_hasDestination)
        {
            Pending = true;
            _system.Request(this);
        }
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        Moving = Desired = Preferred = Vector3.Zero;
    }

    private static float Square(float x) => x * x;
}
