using System.Numerics;

namespace Vandra.Engine.Navigation;

/// <summary>What a path search found.</summary>
public enum PathStatus
{
    /// <summary>No search was made.</summary>
    None,

    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point found.</summary>
    Partial,

    /// <summary>No path: the start is not on walkable ground.</summary>
    Invalid,
}

/// <summary>A path as its corners, from the start point to the end point. Reused by every search it is given to.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new(32);

    // The node and column of each corner, for following the path on the grid it was found on.
    internal readonly List<int> CornerNodes = new(32);
    internal readonly List<int> CornerCols = new(32);

    public PathStatus Status { get; internal set; }

    /// <summary>Corners from the start to the end, on the floor; straight walkable lines join them.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Length along the corners (metres).</summary>
    public float Length { get; internal set; }

    /// <summary>The last corner (the destination of a complete path); the start when there are no corners.</summary>
    public Vector3 End => CornerList.Count > 0 ? CornerList[^1] : Vector3.Zero;

    public void Clear()
    {
        CornerList.Clear();
        CornerNodes.Clear();
        CornerCols.Clear();
        Status = PathStatus.None;
        Length = 0f;
    }
}
