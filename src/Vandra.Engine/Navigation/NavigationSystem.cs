using System.Globalization;
using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Navigation;

/// <summary>
/// The world's navigation: its current <see cref="NavGrid"/> and its agents. Every fixed step (after the
/// components' fixed updates) it runs a few queued path searches, then for each agent follows its path,
/// steers around the other agents and, for agents that move themselves, moves them. Stepping does not allocate.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    /// <summary>Agents farther apart than this do not steer around each other (metres).</summary>
    public const float NeighborRange = 6f;

    private const int HashSize = 256;
    private const int MaxNeighbors = 12;
    private const int CheckInterval = 10;

    private readonly World _world;
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavAgent> _requests = new();
    private readonly int[] _hashHead = new int[HashSize];
    private readonly NavAgent[] _near = new NavAgent[MaxNeighbors];
    private object? _gridOwner;
    private NavGrid? _grid;
    // Settings of a grid provided to be built on first use (see Provide).
    private NavigationSettings? _provided;

    private NavigationSystem(World world) => _world = world;

    /// <summary>
    /// The grid agents walk on; none until a level builds or provides one. A provided grid is built by the
    /// first read of this property.
    /// </summary>
    public NavGrid? Grid => _grid ?? BuildProvided();

    /// <summary>Whether the grid is built (not merely provided to be built on first use).</summary>
    public bool IsGridBuilt => _grid != null;

    /// <summary>Path searches run per fixed step at most; further requests wait their turn in order.</summary>
    public int PathSearchesPerStep { get; set; } = 8;

    /// <summary>
    /// Grid nodes the searches of one step may settle before the rest wait for the next step (the first search
    /// of a step always runs). A search across the island settles a few thousand, a chase a few hundred.
    /// </summary>
    public int PathNodesPerStep { get; set; } = 10_000;

    /// <summary>How far ahead (seconds) agents look for collisions with each other.</summary>
    public float AvoidanceTime { get; set; } = 1.5f;

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Raised when the grid is built, replaced or removed.</summary>
    public event Action<NavGrid?>? GridChanged;

    /// <summary>The world's navigation, created on first use.</summary>
    public static NavigationSystem Of(World world) => world.GetSystem<NavigationSystem>() ?? Create(world);

    private static NavigationSystem Create(World world)
    {
        var s = new NavigationSystem(world);
        world.AddSystem(s);
        return s;
    }

    /// <summary>Builds a grid from the world's static colliders and makes it the current one.</summary>
    /// <param name="owner">What the grid belongs to; <see cref="Release"/> by the same owner removes it.</param>
    public NavGrid Build(NavigationSettings settings, object? owner = null)
    {
        NavGrid grid = NavGrid.Build(PhysicsSystem.Of(_world).Physics, settings);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[Navigation] {grid.NodeCount} nodes in {grid.AreaCount} areas on {grid.Size.X}x{grid.Size.Z} columns, built in {grid.BuildTime.TotalMilliseconds:0} ms"));
        SetGrid(grid, owner);
        return grid;
    }

    /// <summary>
    /// Makes a grid from the world's static colliders the current one when it is first asked for (a peer whose
    /// agents may never walk, such as a client, then never pays for it); until then there is none.
    /// </summary>
    public void Provide(NavigationSettings settings, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SetGrid(null);
        _provided = settings;
        _gridOwner = owner;
    }

    private NavGrid? BuildProvided()
    {
        if (_provided is not { } settings)
        {
            return null;
        }

        _provided = null;
        return Build(settings, _gridOwner);
    }

    /// <summary>Makes <paramref name="grid"/> the current grid (none when null); agents search their paths again on it.</summary>
    public void SetGrid(NavGrid? grid, object? owner = null)
    {
        _grid = grid;
        _provided = null;
        _gridOwner = grid == null ? null : owner;
        foreach (NavAgent a in _agents)
        {
            a.Node = -1;
            a.PathData.Clear();
            if (a.WantsPath)
            {
                a.Pending = true;
                Request(a);
            }
        }

        GridChanged?.Invoke(grid);
    }

    internal bool IsOwnedBy(object owner) => (_grid != null || _provided != null) && ReferenceEquals(_gridOwner, owner);

    /// <summary>Removes the current grid (built or provided) if <paramref name="owner"/> set it.</summary>
    public void Release(object owner)
    {
        if ((_grid != null || _provided != null) && ReferenceEquals(_gridOwner, owner))
        {
            SetGrid(null);
        }
    }

    public void FixedStep(float dt) => Step(dt);

    public void Shutdown()
    {
        _agents.Clear();
        _requests.Clear();
        _grid = null;
        _provided = null;
    }

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Remove(NavAgent agent)
    {
        _agents.Remove(agent);
        if (agent.Queued)
        {
            _requests.Remove(agent);
            agent.Queued = false;
        }
    }

    internal void Request(NavAgent agent)
    {
        if (!agent.Queued)
        {
            agent.Queued = true;
            _requests.Add(agent);
        }
    }

    /// <summary>Moves the end of an agent's path to a nearby new destination when a straight line from the corner before it reaches it.</summary>
    internal bool MoveEnd(NavAgent agent, Vector3 target)
    {
        NavGrid? grid = Grid;
        NavPath path = agent.PathData;
        int n = path.CornerList.Count;
        if (grid == null || n < 2)
        {
            return false;
        }

        int from = path.CornerNodes[n - 2];
        int fromCol = path.CornerCols[n - 2];
        int end = grid.NearestNode(target, 1f, grid.Area[from], out int endCol, out Vector3 point);
        Vector3 before = path.CornerList[n - 2];
        if (end < 0 || !grid.Walkable(from, fromCol, before.X, before.Z, point.X, point.Z, end, endCol, 512))
        {
            return false;
        }

        path.Length += Vector3.Distance(before, point) - Vector3.Distance(before, path.CornerList[n - 1]);
        path.CornerList[n - 1] = point;
        path.CornerNodes[n - 1] = end;
        path.CornerCols[n - 1] = endCol;
        return true;
    }

    /// <summary>One fixed step of every agent: path searches, path following, avoidance, movement.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        // Without agents nothing needs the grid: a provided one stays unbuilt.
        NavGrid? grid = _agents.Count > 0 || _requests.Count > 0 ? Grid : _grid;
        int searched = 0, taken = 0, settled = 0;
        while (taken < _requests.Count && searched < PathSearchesPerStep && (searched == 0 || settled < PathNodesPerStep))
        {
            NavAgent a = _requests[taken++];
            a.Queued = false;
            if (a.Pending && a.IsActiveAndEnabled)
            {
                Plan(grid, a);
                searched++;
                settled += grid?.LastSearchNodes ?? 0;
            }
        }

        _requests.RemoveRange(0, taken);
        for (int i = 0; i < _agents.Count; i++)
        {
            Follow(grid, _agents[i], dt);
        }

        Array.Fill(_hashHead, -1);
        for (int i = 0; i < _agents.Count; i++)
        {
            NavAgent a = _agents[i];
            int key = HashOf(a.Position);
            a.HashNext = _hashHead[key];
            _hashHead[key] = i;
        }

        for (int i = 0; i < _agents.Count; i++)
        {
            Avoid(grid, _agents[i]);
        }

        for (int i = 0; i < _agents.Count; i++)
        {
            NavAgent a = _agents[i];
            if (a.UpdatePosition)
            {
                Move(grid, a, dt);
            }
        }
    }

    private static void Plan(NavGrid? grid, NavAgent a)
    {
        a.Pending = false;
        a.CornerIndex = 1;
        a.CheckCountdown = CheckInterval;
        if (grid == null)
        {
            a.PathData.Clear();
            a.PathData.Status = PathStatus.Invalid;
            a.Remaining = float.PositiveInfinity;
            return;
        }

        grid.FindPath(a.Transform.Position, a.Target, a.PathData, MathF.Max(2f, 4f * a.Radius));
        if (a.PathData.Status == PathStatus.Invalid)
        {
            a.Remaining = float.PositiveInfinity;
        }
    }

    /// <summary>Where the agent is on the grid, how far it has to go and the velocity its path asks for.</summary>
    private void Follow(NavGrid? grid, NavAgent a, float dt)
    {
        Vector3 pos = a.Transform.Position;
        if (!a.UpdatePosition)
        {
            Vector3 moved = (pos - a.LastPosition) / dt;
            a.Moving = new Vector3(moved.X, 0f, moved.Z);
        }

        a.LastPosition = pos;
        a.Position = pos;
        Locate(grid, a, pos);
        a.Preferred = Vector3.Zero;
        a.Walking = false;

        // While a new path is searched the old one is followed on, so a new destination does not stall the walk.
        if (!a.HasPath)
        {
            return;
        }

        List<Vector3> corners = a.PathData.CornerList;
        int n = corners.Count;
        int ci = Math.Clamp(a.CornerIndex, Math.Min(1, n - 1), n - 1);
        float reached = MathF.Max(0.15f, a.Speed * dt * 1.5f);
        while (ci < n - 1 && FlatDistance(pos, corners[ci]) <= reached)
        {
            ci++;
        }

        if (grid != null && a.Node >= 0 && --a.CheckCountdown <= 0)
        {
            // Pushed off the line (by others, or by whoever moves the object): cut a corner that came into
            // view, or search again when the next one went out of it.
            a.CheckCountdown = CheckInterval;
            if (ci < n - 1 && grid.Walkable(a.Node, a.Col, pos.X, pos.Z, corners[ci + 1].X, corners[ci + 1].Z,
                    a.PathData.CornerNodes[ci + 1], a.PathData.CornerCols[ci + 1], 512))
            {
                ci++;
            }
            else if (!grid.Trace(a.Node, a.Col, pos.X, pos.Z, corners[ci].X, corners[ci].Z, 512, keepClear: false, out int end, out int endCol)
                || end != a.PathData.CornerNodes[ci] || endCol != a.PathData.CornerCols[ci])
            {
                a.Pending = true;
                Request(a);
            }
        }

        a.CornerIndex = ci;
        float remaining = Vector3.Distance(pos, corners[ci]);
        for (int k = ci; k < n - 1; k++)
        {
            remaining += Vector3.Distance(corners[k], corners[k + 1]);
        }

        if (!a.Pending)
        {
            a.Remaining = remaining;
        }

        if (a.IsStopped || remaining <= a.StoppingDistance || (ci == n - 1 && FlatDistance(pos, corners[ci]) < 0.05f))
        {
            return;
        }

        Vector3 to = corners[ci] - pos;
        to.Y = 0f;
        float len = to.Length();
        if (len < 1e-5f)
        {
            return;
        }

        float speed = MathF.Min(a.Speed, MathF.Sqrt(2f * MathF.Max(0.01f, a.Acceleration) * (remaining - a.StoppingDistance)));
        a.Preferred = to / len * speed;
        a.Walking = true;
    }

    private static void Locate(NavGrid? grid, NavAgent a, Vector3 pos)
    {
        if (grid == null || !grid.CellOf(pos.X, pos.Z, out int ix, out int iz))
        {
            a.Node = a.Col = -1;
            return;
        }

        int col = iz * grid.Width + ix;
        float maxDy = grid.Settings.AgentHeight * 0.5f;
        if (a.Node >= 0 && a.Node < grid.NodeCount)
        {
            if (a.Col == col && MathF.Abs(grid.FloorY[a.Node] - pos.Y) <= maxDy)
            {
                return;
            }

            int dx = ix - a.Col % grid.Width, dz = iz - a.Col / grid.Width;
            if (Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1)
            {
                int next = dx != 0 && dz != 0
                    ? grid.Diagonal(a.Node, a.Col, dx, dz, out _)
                    : grid.Neighbor(a.Node, a.Col, dx > 0 ? 0 : dx < 0 ? 2 : dz > 0 ? 1 : 3, out _);
                if (next >= 0 && MathF.Abs(grid.FloorY[next] - pos.Y) <= maxDy)
                {
                    a.Node = next;
                    a.Col = col;
                    return;
                }
            }
        }

        int node = grid.NodeInColumn(col, pos.Y, maxDy);
        if (node >= 0)
        {
            a.Node = node;
            a.Col = col;
            return;
        }

        a.Node = grid.NearestNode(pos, grid.Settings.AgentRadius + grid.Cell, -1, out a.Col, out _);
    }

    /// <summary>
    /// Picks the agent's velocity among samples around the one its path asks for, trading the difference from
    /// it against the time to the first collision with each neighbour: equal priorities share the avoiding
    /// (reciprocal velocity obstacles), a more important or standing neighbour is avoided wholly, a less
    /// important one only a little. Samples that would leave the walkable ground are not taken.
    /// </summary>
    private void Avoid(NavGrid? grid, NavAgent a)
    {
        a.Desired = a.Preferred;
        if (!a.Walking)
        {
            return;
        }

        int count = Neighbors(a);
        if (count == 0)
        {
            return;
        }

        Vector2 pref = new(a.Preferred.X, a.Preferred.Z);
        float speed = pref.Length();
        float angle = MathF.Atan2(pref.Y, pref.X);
        float best = float.MaxValue;
        Vector2 chosen = Vector2.Zero;
        for (int k = 0; k < 25; k++)
        {
            Vector2 v;
            if (k == 24)
            {
                v = Vector2.Zero;
            }
            else
            {
                int turn = k >> 1;
                float off = (turn + 1) / 2 * (turn % 2 == 0 ? 1f : -1f) * (MathF.PI / 6f);
                float s = (k & 1) == 0 ? speed : speed * 0.5f;
                v = new Vector2(MathF.Cos(angle + off), MathF.Sin(angle + off)) * s;
            }

            float cost = Vector2.Distance(v, pref) + CollisionCost(a, v, count, speed);
            if (cost >= best || !StaysOnGrid(grid, a, v))
            {
                continue;
            }

            best = cost;
            chosen = v;
        }

        a.Desired = new Vector3(chosen.X, 0f, chosen.Y);
    }

    private float CollisionCost(NavAgent a, Vector2 v, int count, float speed)
    {
        float horizon = AvoidanceTime;
        Vector2 self = new(a.Moving.X, a.Moving.Z);
        float cost = 0f;
        for (int j = 0; j < count; j++)
        {
            NavAgent b = _near[j];
            Vector2 other = new(b.Moving.X, b.Moving.Z);
            Vector2 rel;
            float weight = 1f;
            if (!b.Walking || b.AvoidancePriority < a.AvoidancePriority)
            {
                rel = v - other;
            }
            else if (b.AvoidancePriority > a.AvoidancePriority)
            {
                rel = v - other;
                weight = 0.3f;
            }
            else
            {
                rel = 2f * v - self - other;
            }

            var p = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
            float t = TimeToCollision(p, rel, a.Radius + b.Radius + 0.05f);
            if (t < horizon)
            {
                cost += weight * MathF.Max(speed, 0.5f) * (horizon / MathF.Max(t, 0.02f) - 1f);
            }
        }

        return cost;
    }

    /// <summary>Time until a disc of radius <paramref name="r"/> at <paramref name="p"/> is touched moving with <paramref name="v"/>; 0 when already touching and closing, infinite when never.</summary>
    private static float TimeToCollision(Vector2 p, Vector2 v, float r)
    {
        float c = p.LengthSquared() - r * r;
        float b = Vector2.Dot(p, v);
        if (c < 0f)
        {
            return b > 0f ? 0f : float.PositiveInfinity;
        }

        float av = v.LengthSquared();
        if (b <= 0f || av < 1e-8f)
        {
            return float.PositiveInfinity;
        }

        float disc = b * b - av * c;
        return disc <= 0f ? float.PositiveInfinity : (b - MathF.Sqrt(disc)) / av;
    }

    private static bool StaysOnGrid(NavGrid? grid, NavAgent a, Vector2 v)
    {
        float len = v.Length();
        if (grid == null || a.Node < 0 || len < 1e-5f)
        {
            return true;
        }

        float ahead = MathF.Max(a.Radius, len * 0.3f) / len;
        return grid.Trace(a.Node, a.Col, a.Position.X, a.Position.Z, a.Position.X + v.X * ahead, a.Position.Z + v.Y * ahead, 16,
            keepClear: false, out _, out _);
    }

    private int Neighbors(NavAgent a)
    {
        int count = 0;
        int cx = (int)MathF.Floor(a.Position.X / NeighborRange);
        int cz = (int)MathF.Floor(a.Position.Z / NeighborRange);
        float height = Grid?.Settings.AgentHeight ?? 2f;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int i = _hashHead[HashOf(cx + dx, cz + dz)]; i >= 0; i = _agents[i].HashNext)
                {
                    NavAgent b = _agents[i];
                    if (ReferenceEquals(b, a) || MathF.Abs(b.Position.Y - a.Position.Y) > height
                        || FlatDistance(a.Position, b.Position) > NeighborRange || Contains(b, count))
                    {
                        continue;
                    }

                    if (count < MaxNeighbors)
                    {
                        _near[count++] = b;
                    }
                }
            }
        }

        return count;
    }

    // Two hash cells may share a bucket; the same agent is listed once.
    private bool Contains(NavAgent b, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(_near[i], b))
            {
                return true;
            }
        }

        return false;
    }

    private static int HashOf(Vector3 p) => HashOf((int)MathF.Floor(p.X / NeighborRange), (int)MathF.Floor(p.Z / NeighborRange));

    private static int HashOf(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) % HashSize);

    /// <summary>Accelerates towards the desired velocity and moves: through the capsule controller, or along the grid's floor.</summary>
    private void Move(NavGrid? grid, NavAgent a, float dt)
    {
        Vector3 target = a.IsStopped ? Vector3.Zero : a.Desired;
        Vector3 v = MoveTowards(new Vector3(a.Moving.X, 0f, a.Moving.Z), target, MathF.Max(0f, a.Acceleration) * dt);
        Vector3 pos = a.Position;
        CapsuleController? controller = a.Controller;
        if (controller != null && controller.Controller != null && controller.IsActiveAndEnabled)
        {
            a.FallSpeed = controller.IsGrounded ? -1f : MathF.Max(a.FallSpeed - 9.81f * dt, -30f);
            controller.Move(new Vector3(v.X * dt, a.FallSpeed * dt, v.Z * dt), dt);
        }
        else if (grid != null && a.Node >= 0)
        {
            Vector3 next = Separate(a, pos + v * dt);
            if (!Slide(grid, a, pos, next))
            {
                v = Vector3.Zero;
            }
        }
        else if (v != Vector3.Zero)
        {
            a.Transform.Position = pos + v * dt;
        }

        Vector3 now = a.Transform.Position;
        a.Moving = new Vector3((now.X - pos.X) / dt, 0f, (now.Z - pos.Z) / dt);
        a.Position = a.LastPosition = now;
    }

    /// <summary>Pushes a point out of the agents it overlaps, by the agent's share of each overlap.</summary>
    private Vector3 Separate(NavAgent a, Vector3 p)
    {
        int count = Neighbors(a);
        for (int j = 0; j < count; j++)
        {
            NavAgent b = _near[j];
            float share = !b.Walking || b.AvoidancePriority < a.AvoidancePriority ? 1f : b.AvoidancePriority > a.AvoidancePriority ? 0f : 0.5f;
            Vector2 d = new(p.X - b.Position.X, p.Z - b.Position.Z);
            float dist = d.Length();
            float r = a.Radius + b.Radius;
            if (share > 0f && dist < r && dist > 1e-4f)
            {
                Vector2 push = d / dist * ((r - dist) * share);
                p.X += push.X;
                p.Z += push.Y;
            }
        }

        return p;
    }

    /// <summary>Moves the agent to <paramref name="next"/> along the grid, or along one axis when the full move leaves it.</summary>
    private static bool Slide(NavGrid grid, NavAgent a, Vector3 pos, Vector3 next)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            float x = attempt == 2 ? pos.X : next.X;
            float z = attempt == 1 ? pos.Z : next.Z;
            if (grid.Trace(a.Node, a.Col, pos.X, pos.Z, x, z, 16, keepClear: false, out int end, out int endCol))
            {
                a.Node = end;
                a.Col = endCol;
                a.Transform.Position = new Vector3(x, grid.FloorAt(end, endCol, x, z), z);
                return true;
            }
        }

        return false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? to : from + d / len * maxDelta;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
