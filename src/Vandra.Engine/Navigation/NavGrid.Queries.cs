using System.Numerics;

namespace Vandra.Engine.Navigation;

public sealed partial class NavGrid
{
    /// <summary>Farthest a partial path looks for the reachable point nearest an unreachable destination (metres).</summary>
    public const float PartialSearchRadius = 40f;

    /// <summary>Longest straight stretch a smoothed path takes between two corners, in cells.</summary>
    private const int MaxSegmentCells = 256;

    /// <summary>
    /// Weight on the distance estimate: above 1 the search settles far fewer nodes for paths at most that much
    /// longer (string pulling takes most of the difference out again).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.3f;

    private static readonly int[] Dx8 = [1, 0, -1, 0, 1, -1, -1, 1];
    private static readonly int[] Dz8 = [0, 1, 0, -1, 1, 1, -1, -1];

    // Search state per node: cost so far, the search mark and the move that reached it, side by side.
    private SearchState[] _state = [];
    private int _searchMark;
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _heapCount;
    private int[] _pathNodes = new int[256];
    private int[] _pathCols = new int[256];
    private int _pathCount;

    /// <summary>Most nodes one search may settle before it gives up with a partial path.</summary>
    public int MaxSearchNodes { get; set; } = 100_000;

    /// <summary>Nodes settled by the last path search.</summary>
    public int LastSearchNodes { get; private set; }

    private long ScratchBytes => _state.LongLength * 12;

    private struct HeapEntry
    {
        public float F;
        public int Node;
        public int Col;
    }

    private struct SearchState
    {
        public float G;
        public int Mark;

        /// <summary>The move (0..7) by which the node was reached.</summary>
        public int Via;
    }

    /// <summary>
    /// The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/>: the position
    /// itself put on the floor when it stands over a node, else the centre of the nearest node.
    /// </summary>
    public bool NearestWalkablePoint(Vector3 position, float maxDistance, out Vector3 point) =>
        NearestNode(position, maxDistance, -1, out _, out point) >= 0;

    /// <summary>Whether a walker put on the floor near <paramref name="from"/> can walk to near <paramref name="to"/>.</summary>
    /// <param name="snapDistance">How far each point may be from walkable ground.</param>
    public bool IsReachable(Vector3 from, Vector3 to, float snapDistance = 1f)
    {
        int a = NearestNode(from, snapDistance, -1, out _, out _);
        if (a < 0)
        {
            return false;
        }

        return NearestNode(to, snapDistance, Area[a], out _, out _) >= 0;
    }

    /// <summary>Whether the straight line between two points on the floor stays on walkable ground, the agent radius clear.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to, float snapDistance = 0.5f)
    {
        int a = NearestNode(from, snapDistance, -1, out int colA, out Vector3 pa);
        if (a < 0)
        {
            return false;
        }

        int b = NearestNode(to, snapDistance, Area[a], out int colB, out Vector3 pb);
        return b >= 0 && Walkable(a, colA, pa.X, pa.Z, pb.X, pb.Z, b, colB, int.MaxValue);
    }

    /// <summary>
    /// Searches a path from <paramref name="from"/> to <paramref name="to"/> (each put on the walkable ground
    /// within <paramref name="snapDistance"/>) and stores its corners in <paramref name="path"/>. An unreachable
    /// destination gives a partial path to the nearest reachable point within <see cref="PartialSearchRadius"/>.
    /// Steady use does not allocate.
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, NavPath path, float snapDistance = 2f)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        LastSearchNodes = 0;
        int start = NearestNode(from, snapDistance, -1, out int startCol, out Vector3 startPoint);
        if (start < 0)
        {
            path.Status = PathStatus.Invalid;
            return path.Status;
        }

        PathStatus status = PathStatus.Complete;
        int goal = NearestNode(to, snapDistance, Area[start], out int goalCol, out Vector3 goalPoint);
        if (goal < 0)
        {
            goal = NearestNode(to, MathF.Max(snapDistance, PartialSearchRadius), Area[start], out goalCol, out goalPoint);
            status = PathStatus.Partial;
            if (goal < 0)
            {
                path.Status = PathStatus.Invalid;
                return path.Status;
            }
        }

        if (!Search(start, startCol, goal, goalCol, out int reached, out int reachedCol))
        {
            status = PathStatus.Partial;
            goalPoint = Center(reached, reachedCol);
        }

        Smooth(startPoint, goalPoint, path);
        path.Status = status;
        return status;
    }

    /// <summary>
    /// The node nearest <paramref name="p"/> within <paramref name="maxDistance"/> (of area <paramref name="area"/>
    /// unless it is negative) and the point on it: <paramref name="p"/> on the floor when it lies in the node's
    /// column, else the node's centre. -1 when there is none.
    /// </summary>
    internal int NearestNode(Vector3 p, float maxDistance, int area, out int col, out Vector3 point)
    {
        col = -1;
        point = default;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !(maxDistance >= 0f) || FloorY.Length == 0)
        {
            return -1;
        }

        maxDistance = MathF.Min(maxDistance, 1000f);
        int ix = (int)MathF.Floor((p.X - OriginX) / Cell);
        int iz = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        int rings = (int)MathF.Ceiling(maxDistance / Cell) + 1;
        float best = maxDistance * maxDistance;
        int bestNode = -1;
        for (int r = 0; r <= rings; r++)
        {
            float ringMin = Math.Max(0, r - 1) * Cell;
            if (ringMin * ringMin > best)
            {
                break;
            }

            int z0 = iz - r, z1 = iz + r;
            for (int z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int xStep = edgeRow ? 1 : 2 * r;
                for (int x = ix - r; x <= ix + r; x += Math.Max(1, xStep))
                {
                    if (x < 0 || x >= Width)
                    {
                        continue;
                    }

                    int c = z * Width + x;
                    bool own = r == 0;
                    float cx = OriginX + (x + 0.5f) * Cell, cz = OriginZ + (z + 0.5f) * Cell;
                    for (int n = CellStart[c], end = CellStart[c + 1]; n < end; n++)
                    {
                        if (area >= 0 && Area[n] != area)
                        {
                            continue;
                        }

                        float dy = FloorY[n] - p.Y;
                        float d = own ? dy * dy : (cx - p.X) * (cx - p.X) + (cz - p.Z) * (cz - p.Z) + dy * dy;
                        if (d <= best && (bestNode < 0 || d < best))
                        {
                            best = d;
                            bestNode = n;
                            col = c;
                        }
                    }

                    if (r == 0)
                    {
                        break;
                    }
                }
            }
        }

        if (bestNode < 0)
        {
            return -1;
        }

        int bx = col % Width, bz = col / Width;
        if (bx == ix && bz == iz)
        {
            // Kept off the column's edges, so the point lies in its column by every later rounding.
            float x = Math.Clamp(p.X, OriginX + (bx + 0.001f) * Cell, OriginX + (bx + 0.999f) * Cell);
            float z = Math.Clamp(p.Z, OriginZ + (bz + 0.001f) * Cell, OriginZ + (bz + 0.999f) * Cell);
            point = new Vector3(x, FloorAt(bestNode, col, x, z), z);
        }
        else
        {
            point = Center(bestNode, col);
        }
        return bestNode;
    }

    /// <summary>A* over the eight neighbours; false (with the settled node nearest the goal) when the search was cut short.</summary>
    private bool Search(int start, int startCol, int goal, int goalCol, out int reached, out int reachedCol)
    {
        EnsureScratch();
        _searchMark += 2;
        if (_searchMark > int.MaxValue - 4)
        {
            Array.Clear(_state);
            _searchMark = 2;
        }

        int open = _searchMark, closed = _searchMark + 1;
        int gx = goalCol % Width, gz = goalCol / Width;
        float diag = Cell * MathF.Sqrt(2f);
        float spareFull = MathF.Max(1f, Settings.CellSize * 70.72f);
        _heapCount = 0;
        _state[start] = new SearchState { G = 0f, Mark = open, Via = -1 };
        Push(Heuristic(startCol % Width, startCol / Width, gx, gz), start, startCol);
        int settled = 0;
        int bestNode = start, bestCol = startCol;
        float bestH = float.MaxValue;
        bool found = false;
        Span<int> orth = stackalloc int[4];
        Span<int> orthCol = stackalloc int[4];
        while (_heapCount > 0)
        {
            Pop(out int node, out int col);
            if (_state[node].Mark == closed)
            {
                continue;
            }

            _state[node].Mark = closed;
            if (node == goal)
            {
                found = true;
                break;
            }

            int cx = col % Width, cz = col / Width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                bestNode = node;
                bestCol = col;
            }

            if (++settled >= MaxSearchNodes)
            {
                break;
            }

            float gNode = _state[node].G;
            float yNode = FloorY[node];
            for (int dir = 0; dir < 4; dir++)
            {
                orth[dir] = Neighbor(node, col, dir, out orthCol[dir]);
            }

            for (int dir = 0; dir < 8; dir++)
            {
                int next, ncol;
                if (dir < 4)
                {
                    next = orth[dir];
                    ncol = orthCol[dir];
                }
                else
                {
                    // Diagonals by both orthogonal neighbours: (+x+z) from east and north, then round the others.
                    int dx = Dx8[dir] > 0 ? 0 : 2, dz = Dz8[dir] > 0 ? 1 : 3;
                    int viaX = orth[dx], viaZ = orth[dz];
                    if (viaX < 0 || viaZ < 0)
                    {
                        continue;
                    }

                    next = Neighbor(viaX, orthCol[dx], dz, out ncol);
                    if (next < 0 || Neighbor(viaZ, orthCol[dz], dx, out _) != next)
                    {
                        continue;
                    }
                }

                if (next < 0)
                {
                    continue;
                }

                ref SearchState st = ref _state[next];
                if (st.Mark == closed)
                {
                    continue;
                }

                // Climbs cost a little more, and so does hugging walls, so paths keep to the open.
                float cost = gNode + (dir < 4 ? Cell : diag) + 0.1f * MathF.Abs(FloorY[next] - yNode)
                    + Cell * 0.5f * MathF.Max(0f, 1f - Spare[next] / spareFull);
                if (st.Mark == open && cost >= st.G)
                {
                    continue;
                }

                st.G = cost;
                st.Mark = open;
                st.Via = dir;
                Push(cost + Heuristic(cx + Dx8[dir], cz + Dz8[dir], gx, gz), next, ncol);
            }
        }

        LastSearchNodes = settled;
        reached = found ? goal : bestNode;
        reachedCol = found ? goalCol : bestCol;

        // Walk back from the end to the start along the moves taken.
        _pathCount = 0;
        int at = reached, atCol = reachedCol;
        while (true)
        {
            AddPathNode(at, atCol);
            if (at == start)
            {
                break;
            }

            int dir = _state[at].Via;
            int back = dir < 4 ? (dir + 2) & 3 : 4 + ((dir - 2) & 3);
            at = back < 4 ? Neighbor(at, atCol, back, out atCol) : Diagonal(at, atCol, Dx8[back], Dz8[back], out atCol);
            if (at < 0 || _pathCount > NodeCount)
            {
                throw new InvalidOperationException("Navigation links are not symmetric.");
            }
        }

        Array.Reverse(_pathNodes, 0, _pathCount);
        Array.Reverse(_pathCols, 0, _pathCount);
        return found;
    }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx);
        int dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);

        // Octile distance, weighted (see HeuristicWeight).
        return Cell * (hi + 0.41421356f * lo) * HeuristicWeight;
    }

    private void EnsureScratch()
    {
        if (_state.Length == NodeCount)
        {
            return;
        }

        _state = new SearchState[NodeCount];
        _searchMark = 0;
    }

    private void AddPathNode(int node, int col)
    {
        if (_pathCount == _pathNodes.Length)
        {
            Array.Resize(ref _pathNodes, _pathCount * 2);
            Array.Resize(ref _pathCols, _pathCount * 2);
        }

        _pathNodes[_pathCount] = node;
        _pathCols[_pathCount] = col;
        _pathCount++;
    }

    private void Push(float f, int node, int col)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heapCount * 2);
        }

        HeapEntry[] heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].F <= f)
            {
                break;
            }

            heap[i] = heap[parent];
            i = parent;
        }

        heap[i] = new HeapEntry { F = f, Node = node, Col = col };
    }

    private void Pop(out int node, out int col)
    {
        HeapEntry[] heap = _heap;
        node = heap[0].Node;
        col = heap[0].Col;
        int count = --_heapCount;
        if (count == 0)
        {
            return;
        }

        HeapEntry last = heap[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && heap[child + 1].F < heap[child].F)
            {
                child++;
            }

            if (heap[child].F >= last.F)
            {
                break;
            }

            heap[i] = heap[child];
            i = child;
        }

        heap[i] = last;
    }

    /// <summary>
    /// String pulling: from each corner, the farthest node of the found path that a straight walkable line
    /// reaches becomes the next corner (found by doubling, then halving, the look-ahead).
    /// </summary>
    private void Smooth(Vector3 startPoint, Vector3 endPoint, NavPath path)
    {
        List<Vector3> corners = path.CornerList;
        corners.Add(startPoint);
        path.CornerNodes.Add(_pathNodes[0]);
        path.CornerCols.Add(_pathCols[0]);
        int m = _pathCount;
        int anchor = 0;
        Vector3 anchorPoint = startPoint;
        while (anchor < m - 1)
        {
            int limit = Math.Min(m - 1, anchor + MaxSegmentCells);
            int lo = anchor + 1;
            int hi = limit + 1;
            for (int k = 2; anchor + k <= limit; k *= 2)
            {
                if (Visible(anchor, anchorPoint, anchor + k, endPoint))
                {
                    lo = anchor + k;
                }
                else
                {
                    hi = anchor + k;
                    break;
                }
            }

            if (hi == limit + 1 && lo < limit)
            {
                if (Visible(anchor, anchorPoint, limit, endPoint))
                {
                    lo = limit;
                }
                else
                {
                    hi = limit;
                }
            }

            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Visible(anchor, anchorPoint, mid, endPoint))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            if (lo == anchor + 1 && !Visible(anchor, anchorPoint, lo, endPoint))
            {
                // One move along a link that a straight line does not follow: an off-centre start (or end)
                // goes by its cell's centre, from which every link is straight.
                Vector3 center = Center(_pathNodes[anchor], _pathCols[anchor]);
                Vector3 detour = Vector3.DistanceSquared(anchorPoint, center) > 1e-8f ? center : Center(_pathNodes[lo], _pathCols[lo]);
                int viaIndex = Vector3.DistanceSquared(anchorPoint, center) > 1e-8f ? anchor : lo;
                corners.Add(detour);
                path.CornerNodes.Add(_pathNodes[viaIndex]);
                path.CornerCols.Add(_pathCols[viaIndex]);
                anchor = viaIndex;
                anchorPoint = detour;
                continue;
            }

            anchor = lo;
            anchorPoint = anchor == m - 1 ? endPoint : Center(_pathNodes[anchor], _pathCols[anchor]);
            corners.Add(anchorPoint);
            path.CornerNodes.Add(_pathNodes[anchor]);
            path.CornerCols.Add(_pathCols[anchor]);
        }

        if (Vector3.DistanceSquared(corners[^1], endPoint) > 1e-8f)
        {
            corners.Add(endPoint);
            path.CornerNodes.Add(_pathNodes[m - 1]);
            path.CornerCols.Add(_pathCols[m - 1]);
        }

        float length = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }

        path.Length = length;
    }

    private bool Visible(int from, Vector3 fromPoint, int to, Vector3 endPoint)
    {
        Vector3 p = to == _pathCount - 1 ? endPoint : Center(_pathNodes[to], _pathCols[to]);
        return Walkable(_pathNodes[from], _pathCols[from], fromPoint.X, fromPoint.Z, p.X, p.Z, _pathNodes[to], _pathCols[to], MaxSegmentCells * 2 + 4);
    }

    /// <summary>
    /// Walks the straight line from (<paramref name="x0"/>, <paramref name="z0"/>) in the column of
    /// <paramref name="node"/> to (<paramref name="x1"/>, <paramref name="z1"/>) through the columns it crosses,
    /// following links (a corner crossing needs both ways round) and, when <paramref name="keepClear"/>, keeping
    /// the line within each crossed node's spare clearance. True, with the node it ends on, when it gets there
    /// in at most <paramref name="maxCells"/> moves.
    /// </summary>
    internal bool Trace(int node, int col, float x0, float z0, float x1, float z1, int maxCells, bool keepClear, out int endNode, out int endCol)
    {
        endNode = -1;
        endCol = -1;
        int ix = col % Width, iz = col / Width;

        // A start just outside its node's column (an agent pressed against a wall) starts from its edge.
        float fx0 = Math.Clamp((x0 - OriginX) / Cell, ix + 0.001f, ix + 0.999f);
        float fz0 = Math.Clamp((z0 - OriginZ) / Cell, iz + 0.001f, iz + 0.999f);
        float fx1 = (x1 - OriginX) / Cell, fz1 = (z1 - OriginZ) / Cell;
        int tx = (int)MathF.Floor(fx1), tz = (int)MathF.Floor(fz1);
        int budget = Math.Abs(tx - ix) + Math.Abs(tz - iz);
        if (budget > maxCells || tx < 0 || tz < 0 || tx >= Width || tz >= Depth)
        {
            return false;
        }

        float dx = fx1 - fx0, dz = fz1 - fz0;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (budget == 0 || len < 1e-6f)
        {
            endNode = node;
            endCol = col;
            return budget == 0;
        }

        int stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (ix + 1 - fx0) / dx : stepX < 0 ? (ix - fx0) / dx : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (iz + 1 - fz0) / dz : stepZ < 0 ? (iz - fz0) / dz : float.PositiveInfinity;
        float invLen = Cell / len;
        for (int steps = 0; ix != tx || iz != tz; steps++)
        {
            if (steps > budget + 2)
            {
                return false;
            }

            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                node = Diagonal(node, col, stepX, stepZ, out col);
                ix += stepX;
                iz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                node = Neighbor(node, col, stepX > 0 ? 0 : 2, out col);
                ix += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                node = Neighbor(node, col, stepZ > 0 ? 1 : 3, out col);
                iz += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (node < 0)
            {
                return false;
            }

            if (keepClear)
            {
                // How far the line passes from this node's centre, against the room the centre has to spare.
                float off = MathF.Abs((ix + 0.5f - fx0) * dz - (iz + 0.5f - fz0) * dx) * invLen;
                if (off > Spare[node] * 0.01f + 0.005f)
                {
                    return false;
                }
            }
        }

        endNode = node;
        endCol = col;
        return true;
    }

    /// <summary>Whether the straight line reaches <paramref name="target"/> on walkable ground, clear of obstacles.</summary>
    internal bool Walkable(int node, int col, float x0, float z0, float x1, float z1, int target, int targetCol, int maxCells) =>
        Trace(node, col, x0, z0, x1, z1, maxCells, keepClear: true, out int end, out int endCol) && end == target && endCol == targetCol;
}
