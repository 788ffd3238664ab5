using System.Numerics;

namespace Vandra.Engine.Navigation;

/// <summary>
/// A layered walkable grid: the level is cut into square columns seen from above, and every column holds
/// the floor heights in it where the agent of the <see cref="Settings"/> fits (several per column where
/// storeys, stairs or bridges overlap). A node's centre keeps the agent radius from every obstacle in the
/// height band between a step above its floor and the agent's head. Nodes link to the four neighbouring
/// columns where the step, the slope and the headroom allow; diagonal moves need both ways round.
/// Queries (paths, nearest point, reachability) share scratch space: use one grid from one thread.
/// </summary>
public sealed partial class NavGrid
{
    /// <summary>A link byte that links nothing.</summary>
    internal const byte NoLink = 0xFF;

    /// <summary>Directions: 0 = +X, 1 = +Z, 2 = -X, 3 = -Z.</summary>
    internal static readonly int[] DirX = [1, 0, -1, 0];
    internal static readonly int[] DirZ = [0, 1, 0, -1];

    internal readonly float OriginX;
    internal readonly float OriginZ;
    internal readonly float Cell;
    internal readonly int Width;
    internal readonly int Depth;

    /// <summary>Nodes of column x + z * Width are CellStart[col] .. CellStart[col + 1] - 1, lowest first.</summary>
    internal readonly int[] CellStart;

    /// <summary>Floor height of each node.</summary>
    internal readonly float[] FloorY;

    /// <summary>Per node and direction (byte 0..3), the index of the linked node inside the neighbouring column.</summary>
    internal readonly uint[] Links;

    /// <summary>Clearance of each node's centre beyond the agent radius, in centimetres, up to half a cell's diagonal.</summary>
    internal readonly byte[] Spare;

    /// <summary>Connected area of each node: two nodes are reachable from each other when these are equal.</summary>
    internal readonly int[] Area;

    private readonly int[] _colStep;

    internal NavGrid(NavigationSettings settings, float originX, float originZ, int width, int depth,
        int[] cellStart, float[] floorY, uint[] links, byte[] spare, int[] area, int areaCount)
    {
        Settings = settings;
        OriginX = originX;
        OriginZ = originZ;
        Cell = settings.CellSize;
        Width = width;
        Depth = depth;
        CellStart = cellStart;
        FloorY = floorY;
        Links = links;
        Spare = spare;
        Area = area;
        AreaCount = areaCount;
        _colStep = [1, width, -1, -width];
    }

    public NavigationSettings Settings { get; }

    /// <summary>Number of walkable nodes.</summary>
    public int NodeCount => FloorY.Length;

    /// <summary>Number of separate walkable areas (places that cannot reach each other).</summary>
    public int AreaCount { get; }

    /// <summary>Columns along X and Z.</summary>
    public (int X, int Z) Size => (Width, Depth);

    /// <summary>Corner of the grid with the smallest X and Z.</summary>
    public Vector2 Origin => new(OriginX, OriginZ);

    /// <summary>Wall-clock time the build took.</summary>
    public TimeSpan BuildTime { get; internal set; }

    /// <summary>Bytes held by the grid's arrays (the query scratch included once it exists).</summary>
    public long MemoryBytes =>
        CellStart.LongLength * 4 + FloorY.LongLength * 4 + Links.LongLength * 4 + Spare.LongLength + Area.LongLength * 4 + ScratchBytes;

    /// <summary>Builds the grid from the static colliders of <paramref name="physics"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A setting is out of range.</exception>
    /// <exception cref="InvalidOperationException">The level needs more columns than <see cref="NavigationSettings.MaxColumns"/>.</exception>
    public static NavGrid Build(Physics.PhysicsWorld physics, NavigationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(physics);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        NavGrid grid = new NavGridBuilder(physics, settings).Build();
        grid.BuildTime = System.Diagnostics.Stopwatch.GetElapsedTime(t0);
        return grid;
    }

    /// <summary>The node linked from <paramref name="node"/> (in column <paramref name="col"/>) towards <paramref name="dir"/>, or -1.</summary>
    internal int Neighbor(int node, int col, int dir, out int ncol)
    {
        uint l = (Links[node] >> (dir << 3)) & 0xFF;
        ncol = col + _colStep[dir];
        return l == NoLink ? -1 : CellStart[ncol] + (int)l;
    }

    /// <summary>
    /// The node one diagonal step away (<paramref name="dx"/>, <paramref name="dz"/> each ±1) reached both via X
    /// first and via Z first, or -1 when the two ways do not meet (a corner in between).
    /// </summary>
    internal int Diagonal(int node, int col, int dx, int dz, out int ncol)
    {
        int dirX = dx > 0 ? 0 : 2;
        int dirZ = dz > 0 ? 1 : 3;
        ncol = -1;
        int a = Neighbor(node, col, dirX, out int colA);
        if (a < 0)
        {
            return -1;
        }

        int b = Neighbor(node, col, dirZ, out int colB);
        if (b < 0)
        {
            return -1;
        }

        int viaA = Neighbor(a, colA, dirZ, out int c1);
        if (viaA < 0 || Neighbor(b, colB, dirX, out _) != viaA)
        {
            return -1;
        }

        ncol = c1;
        return viaA;
    }

    /// <summary>Extra clearance of a node beyond the agent radius, in metres.</summary>
    internal float SpareOf(int node) => Spare[node] * 0.01f;

    internal bool CellOf(float x, float z, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((x - OriginX) / Cell);
        iz = (int)MathF.Floor((z - OriginZ) / Cell);
        return ix >= 0 && iz >= 0 && ix < Width && iz < Depth;
    }

    internal Vector3 Center(int node, int col)
    {
        int x = col % Width;
        int z = col / Width;
        return new Vector3(OriginX + (x + 0.5f) * Cell, FloorY[node], OriginZ + (z + 0.5f) * Cell);
    }

    /// <summary>The node of column (<paramref name="ix"/>, <paramref name="iz"/>) whose floor is nearest <paramref name="y"/>, within <paramref name="maxDy"/>.</summary>
    internal int NodeInColumn(int col, float y, float maxDy)
    {
        int best = -1;
        float bestDy = maxDy;
        for (int n = CellStart[col], end = CellStart[col + 1]; n < end; n++)
        {
            float dy = MathF.Abs(FloorY[n] - y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = n;
            }
        }

        return best;
    }

    /// <summary>
    /// Floor height at (<paramref name="x"/>, <paramref name="z"/>) inside the column of <paramref name="node"/>,
    /// blended towards the linked neighbours on that side of the centre.
    /// </summary>
    internal float FloorAt(int node, int col, float x, float z)
    {
        int cx = col % Width;
        int cz = col / Width;
        float fx = (x - OriginX) / Cell - (cx + 0.5f);
        float fz = (z - OriginZ) / Cell - (cz + 0.5f);
        float y = FloorY[node];
        float result = y;
        int nx = Neighbor(node, col, fx >= 0f ? 0 : 2, out _);
        if (nx >= 0)
        {
            result += MathF.Min(MathF.Abs(fx), 0.5f) * (FloorY[nx] - y);
        }

        int nz = Neighbor(node, col, fz >= 0f ? 1 : 3, out _);
        if (nz >= 0)
        {
            result += MathF.Min(MathF.Abs(fz), 0.5f) * (FloorY[nz] - y);
        }

        return result;
    }
}
