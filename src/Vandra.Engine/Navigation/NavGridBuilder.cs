using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Navigation;

/// <summary>
/// Builds a <see cref="NavGrid"/> from a physics world's static colliders. Each column is sampled along the
/// vertical line through its centre: boxes (and spheres and capsules, by their boxes) give solid spans, mesh
/// triangles give thin surfaces (up-facing ones floors, down-facing ones ceilings). A floor is a node when it
/// is flat enough, above the water, has the agent's height free over it, and no solid lies within the agent
/// radius of the centre in the band between a step above the floor and the head. That last test uses the
/// exact distance from the centre to each solid's outline seen from above, so thin walls are never missed
/// and doorways keep every centre that clears them. Columns are done in strips of rows, shapes bucketed by
/// strip, so the work follows the geometry rather than the grid.
/// </summary>
internal sealed class NavGridBuilder
{
    private const int StripRows = 16;
    private const float Merge = 0.01f;
    private const int MaxNodesPerColumn = 254;

    private readonly PhysicsWorld _physics;
    private readonly NavigationSettings _settings;
    private readonly float _cell;
    private readonly float _radius;
    private readonly float _reach;
    private readonly float _height;
    private readonly float _step;
    private readonly float _cosSlope;
    private readonly float _water;
    private readonly float _checkedClimb;

    private Tri[] _tris = new Tri[256];
    private int _triCount;
    private Box[] _boxes = new Box[64];
    private int _boxCount;
    private Vector2[] _hull = new Vector2[256];
    private int _hullCount;

    private float _originX;
    private float _originZ;
    private int _width;
    private int _depth;

    // Per strip: linked lists of spans and blockers per column.
    private int[] _spanHead = [];
    private int[] _blockHead = [];
    private float[] _spanLo = new float[1024];
    private float[] _spanHi = new float[1024];
    private byte[] _spanWalk = new byte[1024];
    private float[] _spanGx = new float[1024];
    private float[] _spanGz = new float[1024];
    private int[] _spanNext = new int[1024];
    private int _spanCount;
    private float[] _blockLo = new float[1024];
    private float[] _blockHi = new float[1024];
    private float[] _blockDist = new float[1024];
    private int[] _blockNext = new int[1024];
    private int _blockCount;

    // Column scratch.
    private readonly float[] _sLo = new float[MaxNodesPerColumn * 2];
    private readonly float[] _sHi = new float[MaxNodesPerColumn * 2];
    private readonly byte[] _sWalk = new byte[MaxNodesPerColumn * 2];
    private readonly float[] _sGx = new float[MaxNodesPerColumn * 2];
    private readonly float[] _sGz = new float[MaxNodesPerColumn * 2];
    private float[] _colSpanLo = new float[64];
    private float[] _colSpanHi = new float[64];
    private byte[] _colSpanWalk = new byte[64];
    private float[] _colSpanGx = new float[64];
    private float[] _colSpanGz = new float[64];
    private float[] _colBlockLo = new float[64];
    private float[] _colBlockHi = new float[64];
    private float[] _colBlockDist = new float[64];

    // Nodes in column order.
    private int[] _cellStart = [];
    private float[] _nodeY = new float[1024];
    private float[] _nodeGx = new float[1024];
    private float[] _nodeGz = new float[1024];
    private float[] _nodeCeil = new float[1024];
    private byte[] _nodeSpare = new byte[1024];
    private int _nodeCount;

    public NavGridBuilder(PhysicsWorld physics, NavigationSettings settings)
    {
        _physics = physics;
        _settings = settings;
        _cell = _settings.CellSize;
        _radius = _settings.AgentRadius;
        _reach = _radius + _cell * 0.7072f;
        _height = _settings.AgentHeight;
        _step = _settings.StepHeight;
        _cosSlope = MathF.Cos(_settings.SlopeLimit * MathF.PI / 180f);
        _water = _settings.WaterLevel ?? float.NegativeInfinity;
        float tan = MathF.Tan(MathF.Min(_settings.SlopeLimit, 60f) * MathF.PI / 180f);
        _checkedClimb = MathF.Min(_step + _cell * tan, _height * 0.5f);
    }

    public NavGrid Build()
    {
        Collect();
        if (_triCount + _boxCount == 0)
        {
            return Finish(0f, 0f, 0, 0);
        }

        Bounds(out float minX, out float maxX, out float minZ, out float maxZ);
        _originX = MathF.Floor(minX / _cell) * _cell;
        _originZ = MathF.Floor(minZ / _cell) * _cell;
        _width = Math.Max(1, (int)MathF.Ceiling((maxX - _originX) / _cell));
        _depth = Math.Max(1, (int)MathF.Ceiling((maxZ - _originZ) / _cell));
        if ((long)_width * _depth > _settings.MaxColumns)
        {
            throw new InvalidOperationException(
                $"The level needs {(long)_width * _depth} navigation columns of {_cell} m, more than the {_settings.MaxColumns} allowed.");
        }

        _cellStart = new int[_width * _depth + 1];
        Rasterize();
        return Finish(_originX, _originZ, _width, _depth);
    }

    private NavGrid Finish(float ox, float oz, int w, int d)
    {
        if (_cellStart.Length == 0)
        {
            _cellStart = new int[1];
        }

        var links = new uint[_nodeCount];
        Array.Fill(links, uint.MaxValue);
        if (_nodeCount > 0)
        {
            Link(links);
        }

        int[] area = Areas(links, out int areaCount);
        var spare = new byte[_nodeCount];
        Array.Copy(_nodeSpare, spare, _nodeCount);
        var y = new float[_nodeCount];
        Array.Copy(_nodeY, y, _nodeCount);
        return new NavGrid(_settings, ox, oz, w, d, _cellStart, y, links, spare, area, areaCount);
    }

    // Geometry ------------------------------------------------------------------------------------------

    private struct Tri
    {
        public Vector3 A;
        public Vector3 B;
        public Vector3 C;
        public float MinX;
        public float MaxX;
        public float MinZ;
        public float MaxZ;
        public float MinY;
        public float MaxY;
        public float Gx;
        public float Gz;
        public Vector3 N;
        public float D;
        public bool Surface;
        public bool Walkable;
        public bool Blocks;
        public bool Vertical;
    }

    private struct Box
    {
        public Vector3 Center;
        public Vector3 AxisX;
        public Vector3 AxisY;
        public Vector3 AxisZ;
        public Vector3 Half;
        public float MinX;
        public float MaxX;
        public float MinZ;
        public float MaxZ;
        public float MinY;
        public float MaxY;
        public int HullStart;
        public int HullCount;
        public bool Unwalkable;
    }

    private void Collect()
    {
        LayerMask layers = _settings.Layers;
        LayerMask unwalkable = _settings.UnwalkableLayers;
        foreach (PhysicsBody body in _physics.Bodies)
        {
            if (body.Type != BodyType.Static || body.IsRemoved)
            {
                continue;
            }

            foreach (Collider c in body.Colliders)
            {
                if (c.IsTrigger || !c.IsAttached || !layers.Contains(c.Layer))
                {
                    continue;
                }

                bool noFloor = unwalkable.Contains(c.Layer);
                switch (c.Kind)
                {
                    case ColliderKind.Box:
                        AddBox(c.Position, c.Orientation, c.Size * 0.5f, noFloor);
                        break;
                    case ColliderKind.Sphere:
                        AddBox(c.Position, c.Orientation, new Vector3(c.Radius), noFloor);
                        break;
                    case ColliderKind.Capsule:
                        AddBox(c.Position, c.Orientation, new Vector3(c.Radius, MathF.Max(c.Height * 0.5f, c.Radius), c.Radius), noFloor);
                        break;
                    case ColliderKind.Mesh:
                        for (int i = 0, n = c.TriangleCount; i < n; i++)
                        {
                            c.GetTriangle(i, out Vector3 a, out Vector3 b, out Vector3 cc);
                            AddTri(a, b, cc, noFloor);
                        }

                        break;
                }
            }
        }
    }

    private void AddTri(Vector3 a, Vector3 b, Vector3 c, bool noFloor) => AddTri(a, b, c, noFloor, Vector3.Zero, surface: true);

    /// <param name="outward">When not zero, the side the triangle faces (it is turned to face it).</param>
    /// <param name="surface">Whether the triangle makes a floor or ceiling in the columns under it, or only blocks.</param>
    private void AddTri(Vector3 a, Vector3 b, Vector3 c, bool noFloor, Vector3 outward, bool surface)
    {
        float maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        if (maxY < _water)
        {
            return;
        }

        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f))
        {
            return;
        }

        n /= len;
        if (Vector3.Dot(n, outward) < 0f)
        {
            n = -n;
        }

        var t = new Tri
        {
            A = a,
            B = b,
            C = c,
            MinX = MathF.Min(a.X, MathF.Min(b.X, c.X)),
            MaxX = MathF.Max(a.X, MathF.Max(b.X, c.X)),
            MinZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
            MaxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z)),
            MinY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MaxY = maxY,
            N = n,
            D = Vector3.Dot(n, a),
            Vertical = MathF.Abs(n.Y) <= 1e-3f,
        };
        if (!t.Vertical)
        {
            t.Surface = surface;
            t.Walkable = n.Y >= _cosSlope && !noFloor;
            t.Gx = -n.X / n.Y;
            t.Gz = -n.Z / n.Y;
        }

        // Floors are walked on, not around; everything else keeps the agent a radius away.
        t.Blocks = !t.Walkable;
        if (!t.Surface && !t.Blocks)
        {
            return;
        }

        if (_triCount == _tris.Length)
        {
            Array.Resize(ref _tris, _tris.Length * 2);
        }

        _tris[_triCount++] = t;
    }

    private void AddBox(Vector3 center, Quaternion orientation, Vector3 half, bool noFloor)
    {
        Vector3 ax = Vector3.Transform(Vector3.UnitX, orientation);
        Vector3 ay = Vector3.Transform(Vector3.UnitY, orientation);
        Vector3 az = Vector3.Transform(Vector3.UnitZ, orientation);
        Vector3 extent = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        if (center.Y + extent.Y < _water)
        {
            return;
        }

        // A box standing on any of its faces is a prism: its outline from above and its height range are exact.
        // A tilted one (a ramp) blocks by its faces, each only near its own height.
        bool upright = MathF.Abs(ay.Y) >= 0.9999f || MathF.Abs(ax.Y) >= 0.9999f || MathF.Abs(az.Y) >= 0.9999f;
        var box = new Box
        {
            Center = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = half,
            MinX = center.X - extent.X,
            MaxX = center.X + extent.X,
            MinZ = center.Z - extent.Z,
            MaxZ = center.Z + extent.Z,
            MinY = center.Y - extent.Y,
            MaxY = center.Y + extent.Y,
            Unwalkable = noFloor,
        };

        // The outline seen from above: the convex hull of the eight corners.
        Span<Vector2> corners = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            Vector3 p = center
                + ax * ((i & 1) != 0 ? half.X : -half.X)
                + ay * ((i & 2) != 0 ? half.Y : -half.Y)
                + az * ((i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = new Vector2(p.X, p.Z);
        }

        if (upright)
        {
            if (_hullCount + 9 > _hull.Length)
            {
                Array.Resize(ref _hull, _hull.Length * 2);
            }

            box.HullStart = _hullCount;
            box.HullCount = ConvexHull(corners, _hull.AsSpan(_hullCount));
            _hullCount += box.HullCount;
        }
        else
        {
            AddFaces(center, ax, ay, az, half, noFloor);
        }

        if (_boxCount == _boxes.Length)
        {
            Array.Resize(ref _boxes, _boxes.Length * 2);
        }

        _boxes[_boxCount++] = box;
    }

    private void AddFaces(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, bool noFloor)
    {
        for (int k = 0; k < 3; k++)
        {
            Vector3 n = k == 0 ? ax : k == 1 ? ay : az;
            Vector3 u = k == 0 ? ay : k == 1 ? az : ax;
            Vector3 v = k == 0 ? az : k == 1 ? ax : ay;
            float hn = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            float hu = k == 0 ? half.Y : k == 1 ? half.Z : half.X;
            float hv = k == 0 ? half.Z : k == 1 ? half.X : half.Y;
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 c = center + n * (hn * side);
                Vector3 p00 = c - u * hu - v * hv, p10 = c + u * hu - v * hv, p11 = c + u * hu + v * hv, p01 = c - u * hu + v * hv;
                AddTri(p00, p10, p11, noFloor, n * side, surface: false);
                AddTri(p00, p11, p01, noFloor, n * side, surface: false);
            }
        }
    }

    /// <summary>Andrew's monotone chain: counter-clockwise hull of the points, duplicates dropped.</summary>
    private static int ConvexHull(Span<Vector2> points, Span<Vector2> result)
    {
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = p;
        }

        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(result[k - 2], result[k - 1], points[i]) <= 1e-9f)
            {
                k--;
            }

            result[k++] = points[i];
        }

        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(result[k - 2], result[k - 1], points[i]) <= 1e-9f)
            {
                k--;
            }

            result[k++] = points[i];
        }

        return Math.Max(1, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private void Bounds(out float minX, out float maxX, out float minZ, out float maxZ)
    {
        minX = minZ = float.MaxValue;
        maxX = maxZ = float.MinValue;
        for (int i = 0; i < _triCount; i++)
        {
            ref Tri t = ref _tris[i];
            minX = MathF.Min(minX, t.MinX);
            maxX = MathF.Max(maxX, t.MaxX);
            minZ = MathF.Min(minZ, t.MinZ);
            maxZ = MathF.Max(maxZ, t.MaxZ);
        }

        for (int i = 0; i < _boxCount; i++)
        {
            ref Box b = ref _boxes[i];
            minX = MathF.Min(minX, b.MinX);
            maxX = MathF.Max(maxX, b.MaxX);
            minZ = MathF.Min(minZ, b.MinZ);
            maxZ = MathF.Max(maxZ, b.MaxZ);
        }

        if (maxX - minX < _cell)
        {
            maxX = minX + _cell;
        }

        if (maxZ - minZ < _cell)
        {
            maxZ = minZ + _cell;
        }
    }

    // Columns -------------------------------------------------------------------------------------------

    private int FirstColumn(float min, float origin) => (int)MathF.Ceiling((min - origin) / _cell - 0.5f);

    private int LastColumn(float max, float origin) => (int)MathF.Floor((max - origin) / _cell - 0.5f);

    private void Rasterize()
    {
        int strips = (_depth + StripRows - 1) / StripRows;
        var stripStart = new int[strips + 1];
        int shapes = _triCount + _boxCount;
        var first = new int[shapes];
        var last = new int[shapes];
        for (int i = 0; i < shapes; i++)
        {
            float minZ = i < _triCount ? _tris[i].MinZ : _boxes[i - _triCount].MinZ;
            float maxZ = i < _triCount ? _tris[i].MaxZ : _boxes[i - _triCount].MaxZ;
            int z0 = Math.Max(0, FirstColumn(minZ - _reach, _originZ));
            int z1 = Math.Min(_depth - 1, LastColumn(maxZ + _reach, _originZ));
            if (z1 < z0)
            {
                first[i] = 1;
                last[i] = 0;
                continue;
            }

            first[i] = z0 / StripRows;
            last[i] = z1 / StripRows;
            for (int s = first[i]; s <= last[i]; s++)
            {
                stripStart[s + 1]++;
            }
        }

        for (int s = 0; s < strips; s++)
        {
            stripStart[s + 1] += stripStart[s];
        }

        var items = new int[stripStart[strips]];
        var fill = new int[strips];
        for (int i = 0; i < shapes; i++)
        {
            for (int s = first[i]; s <= last[i]; s++)
            {
                items[stripStart[s] + fill[s]++] = i;
            }
        }

        _spanHead = new int[_width * StripRows];
        _blockHead = new int[_width * StripRows];
        for (int s = 0; s < strips; s++)
        {
            int z0 = s * StripRows;
            int z1 = Math.Min(_depth, z0 + StripRows);
            Array.Fill(_spanHead, -1);
            Array.Fill(_blockHead, -1);
            _spanCount = 0;
            _blockCount = 0;
            for (int k = stripStart[s]; k < stripStart[s + 1]; k++)
            {
                int i = items[k];
                if (i < _triCount)
                {
                    RasterizeTri(ref _tris[i], z0, z1);
                }
                else
                {
                    RasterizeBox(ref _boxes[i - _triCount], z0, z1);
                }
            }

            for (int z = z0; z < z1; z++)
            {
                int row = (z - z0) * _width;
                for (int x = 0; x < _width; x++)
                {
                    _cellStart[z * _width + x] = _nodeCount;
                    MakeNodes(row + x);
                }
            }
        }

        _cellStart[_width * _depth] = _nodeCount;
    }

    private void RasterizeTri(ref Tri t, int z0, int z1)
    {
        float ax = t.A.X, az = t.A.Z, bx = t.B.X, bz = t.B.Z, cx = t.C.X, cz = t.C.Z;
        float area = (bx - ax) * (cz - az) - (bz - az) * (cx - ax);
        bool flat = MathF.Abs(area) > 1e-9f;
        float inv = flat ? 1f / area : 0f;
        const float Eps = -1e-5f;
        if (t.Surface && flat)
        {
            int ix0 = Math.Max(0, FirstColumn(t.MinX, _originX));
            int ix1 = Math.Min(_width - 1, LastColumn(t.MaxX, _originX));
            int iz0 = Math.Max(z0, FirstColumn(t.MinZ, _originZ));
            int iz1 = Math.Min(z1 - 1, LastColumn(t.MaxZ, _originZ));
            byte walk = t.Walkable ? (byte)1 : (byte)0;
            for (int iz = iz0; iz <= iz1; iz++)
            {
                float pz = _originZ + (iz + 0.5f) * _cell;
                int row = (iz - z0) * _width;
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    float px = _originX + (ix + 0.5f) * _cell;
                    float w0 = ((bx - px) * (cz - pz) - (bz - pz) * (cx - px)) * inv;
                    float w1 = ((cx - px) * (az - pz) - (cz - pz) * (ax - px)) * inv;
                    float w2 = 1f - w0 - w1;
                    if (w0 < Eps || w1 < Eps || w2 < Eps)
                    {
                        continue;
                    }

                    float y = w0 * t.A.Y + w1 * t.B.Y + w2 * t.C.Y;
                    AddSpan(row + ix, y, y, walk, t.Gx, t.Gz);
                }
            }
        }

        if (!t.Blocks)
        {
            return;
        }

        {
            int ix0 = Math.Max(0, FirstColumn(t.MinX - _reach, _originX));
            int ix1 = Math.Min(_width - 1, LastColumn(t.MaxX + _reach, _originX));
            int iz0 = Math.Max(z0, FirstColumn(t.MinZ - _reach, _originZ));
            int iz1 = Math.Min(z1 - 1, LastColumn(t.MaxZ + _reach, _originZ));
            for (int iz = iz0; iz <= iz1; iz++)
            {
                float pz = _originZ + (iz + 0.5f) * _cell;
                int row = (iz - z0) * _width;
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    float px = _originX + (ix + 0.5f) * _cell;
                    float d, nearX = px, nearZ = pz;
                    bool inside = false;
                    if (flat)
                    {
                        float w0 = ((bx - px) * (cz - pz) - (bz - pz) * (cx - px)) * inv;
                        float w1 = ((cx - px) * (az - pz) - (cz - pz) * (ax - px)) * inv;
                        inside = w0 >= 0f && w1 >= 0f && w0 + w1 <= 1f;
                    }

                    if (inside)
                    {
                        d = 0f;
                    }
                    else
                    {
                        d = Nearest(px, pz, ax, az, bx, bz, ref nearX, ref nearZ, float.MaxValue);
                        d = Nearest(px, pz, bx, bz, cx, cz, ref nearX, ref nearZ, d);
                        d = Nearest(px, pz, cx, cz, ax, az, ref nearX, ref nearZ, d);
                        if (d > _reach)
                        {
                            continue;
                        }
                    }

                    float lo = t.MinY, hi = t.MaxY;
                    if (!t.Vertical)
                    {
                        // A sloping face blocks only about its own height where the agent would meet it.
                        float y = (t.D - t.N.X * nearX - t.N.Z * nearZ) / t.N.Y;
                        float rise = _radius * MathF.Sqrt(t.Gx * t.Gx + t.Gz * t.Gz);
                        lo = MathF.Max(lo, y - rise);
                        hi = MathF.Min(hi, y + rise);
                    }

                    AddBlock(row + ix, lo, hi, d);
                }
            }
        }
    }

    /// <summary>Distance to segment ab when it is below <paramref name="best"/>, updating the nearest point; else <paramref name="best"/>.</summary>
    private static float Nearest(float px, float pz, float ax, float az, float bx, float bz, ref float nearX, ref float nearZ, float best)
    {
        float dx = bx - ax, dz = bz - az;
        float len = dx * dx + dz * dz;
        float t = len > 1e-12f ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / len, 0f, 1f) : 0f;
        float qx = ax + dx * t, qz = az + dz * t;
        float d = MathF.Sqrt((qx - px) * (qx - px) + (qz - pz) * (qz - pz));
        if (d >= best)
        {
            return best;
        }

        nearX = qx;
        nearZ = qz;
        return d;
    }

    private void RasterizeBox(ref Box b, int z0, int z1)
    {
        byte walk = b.Unwalkable ? (byte)0 : (byte)1;
        int ix0 = Math.Max(0, FirstColumn(b.MinX, _originX));
        int ix1 = Math.Min(_width - 1, LastColumn(b.MaxX, _originX));
        int iz0 = Math.Max(z0, FirstColumn(b.MinZ, _originZ));
        int iz1 = Math.Min(z1 - 1, LastColumn(b.MaxZ, _originZ));
        for (int iz = iz0; iz <= iz1; iz++)
        {
            float pz = _originZ + (iz + 0.5f) * _cell;
            int row = (iz - z0) * _width;
            for (int ix = ix0; ix <= ix1; ix++)
            {
                float px = _originX + (ix + 0.5f) * _cell;
                if (VerticalThroughBox(ref b, px, pz, out float lo, out float hi, out Vector3 top))
                {
                    bool floor = walk != 0 && top.Y >= _cosSlope;
                    AddSpan(row + ix, lo, hi, floor ? (byte)1 : (byte)0, floor ? -top.X / top.Y : 0f, floor ? -top.Z / top.Y : 0f);
                }
            }
        }

        if (b.HullCount == 0)
        {
            return;
        }

        ix0 = Math.Max(0, FirstColumn(b.MinX - _reach, _originX));
        ix1 = Math.Min(_width - 1, LastColumn(b.MaxX + _reach, _originX));
        iz0 = Math.Max(z0, FirstColumn(b.MinZ - _reach, _originZ));
        iz1 = Math.Min(z1 - 1, LastColumn(b.MaxZ + _reach, _originZ));
        ReadOnlySpan<Vector2> outline = _hull.AsSpan(b.HullStart, b.HullCount);
        for (int iz = iz0; iz <= iz1; iz++)
        {
            float pz = _originZ + (iz + 0.5f) * _cell;
            int row = (iz - z0) * _width;
            for (int ix = ix0; ix <= ix1; ix++)
            {
                float px = _originX + (ix + 0.5f) * _cell;
                float d = PolygonDistance(outline, px, pz);
                if (d <= _reach)
                {
                    AddBlock(row + ix, b.MinY, b.MaxY, d);
                }
            }
        }
    }

    /// <summary>Where the vertical line through (x, z) runs inside the box, and the outward normal where it leaves at the top.</summary>
    private static bool VerticalThroughBox(ref Box b, float x, float z, out float lo, out float hi, out Vector3 top)
    {
        var rel = new Vector3(x - b.Center.X, 0f, z - b.Center.Z);
        lo = float.NegativeInfinity;
        hi = float.PositiveInfinity;
        top = Vector3.UnitY;
        for (int k = 0; k < 3; k++)
        {
            Vector3 axis = k == 0 ? b.AxisX : k == 1 ? b.AxisY : b.AxisZ;
            float half = k == 0 ? b.Half.X : k == 1 ? b.Half.Y : b.Half.Z;
            float o = Vector3.Dot(rel, axis);
            float d = axis.Y;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (MathF.Abs(o) > half)
                {
                    return false;
                }

                continue;
            }

            float t0 = (-half - o) / d;
            float t1 = (half - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            lo = MathF.Max(lo, t0);
            if (t1 < hi)
            {
                hi = t1;
                top = d > 0f ? axis : -axis;
            }
        }

        if (lo > hi)
        {
            return false;
        }

        lo += b.Center.Y;
        hi += b.Center.Y;
        return true;
    }

    private static float SegmentDistance(float px, float pz, float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        float len = dx * dx + dz * dz;
        float t = len > 1e-12f ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / len, 0f, 1f) : 0f;
        float ex = ax + dx * t - px, ez = az + dz * t - pz;
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    /// <summary>Distance from a point to a counter-clockwise convex polygon; 0 inside.</summary>
    private static float PolygonDistance(ReadOnlySpan<Vector2> poly, float px, float pz)
    {
        if (poly.Length == 1)
        {
            return MathF.Sqrt((poly[0].X - px) * (poly[0].X - px) + (poly[0].Y - pz) * (poly[0].Y - pz));
        }

        bool inside = poly.Length >= 3;
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i];
            Vector2 b = poly[(i + 1) % poly.Length];
            if ((b.X - a.X) * (pz - a.Y) - (b.Y - a.Y) * (px - a.X) < 0f)
            {
                inside = false;
            }

            best = MathF.Min(best, SegmentDistance(px, pz, a.X, a.Y, b.X, b.Y));
        }

        return inside ? 0f : best;
    }

    private void AddSpan(int local, float lo, float hi, byte walk, float gx, float gz)
    {
        if (_spanCount == _spanLo.Length)
        {
            int n = _spanLo.Length * 2;
            Array.Resize(ref _spanLo, n);
            Array.Resize(ref _spanHi, n);
            Array.Resize(ref _spanWalk, n);
            Array.Resize(ref _spanGx, n);
            Array.Resize(ref _spanGz, n);
            Array.Resize(ref _spanNext, n);
        }

        int i = _spanCount++;
        _spanLo[i] = lo;
        _spanHi[i] = hi;
        _spanWalk[i] = walk;
        _spanGx[i] = gx;
        _spanGz[i] = gz;
        _spanNext[i] = _spanHead[local];
        _spanHead[local] = i;
    }

    private void AddBlock(int local, float lo, float hi, float dist)
    {
        if (_blockCount == _blockLo.Length)
        {
            int n = _blockLo.Length * 2;
            Array.Resize(ref _blockLo, n);
            Array.Resize(ref _blockHi, n);
            Array.Resize(ref _blockDist, n);
            Array.Resize(ref _blockNext, n);
        }

        int i = _blockCount++;
        _blockLo[i] = lo;
        _blockHi[i] = hi;
        _blockDist[i] = dist;
        _blockNext[i] = _blockHead[local];
        _blockHead[local] = i;
    }

    /// <summary>Merges the column's spans into solids and turns each standable top into a node.</summary>
    private void MakeNodes(int local)
    {
        int n = 0;
        for (int i = _spanHead[local]; i >= 0 && n < _sLo.Length; i = _spanNext[i])
        {
            // Insertion by bottom height as they are gathered.
            float lo = _spanLo[i];
            int j = n - 1;
            while (j >= 0 && _sLo[j] > lo)
            {
                _sLo[j + 1] = _sLo[j];
                _sHi[j + 1] = _sHi[j];
                _sWalk[j + 1] = _sWalk[j];
                _sGx[j + 1] = _sGx[j];
                _sGz[j + 1] = _sGz[j];
                j--;
            }

            _sLo[j + 1] = lo;
            _sHi[j + 1] = _spanHi[i];
            _sWalk[j + 1] = _spanWalk[i];
            _sGx[j + 1] = _spanGx[i];
            _sGz[j + 1] = _spanGz[i];
            n++;
        }

        if (n == 0)
        {
            return;
        }

        int m = 0;
        float curLo = _sLo[0], curHi = _sHi[0], curGx = _sGx[0], curGz = _sGz[0];
        byte curWalk = _sWalk[0];
        for (int i = 1; i <= n; i++)
        {
            if (i < n && _sLo[i] <= curHi + Merge)
            {
                if (_sHi[i] > curHi + Merge)
                {
                    curHi = _sHi[i];
                    curWalk = _sWalk[i];
                    curGx = _sGx[i];
                    curGz = _sGz[i];
                }
                else if (_sHi[i] >= curHi - Merge)
                {
                    // Two tops at one height: walkable only if both are.
                    curWalk &= _sWalk[i];
                    curHi = MathF.Max(curHi, _sHi[i]);
                }

                continue;
            }

            EnsureColumnScratch(m + 1);
            _colSpanLo[m] = curLo;
            _colSpanHi[m] = curHi;
            _colSpanWalk[m] = curWalk;
            _colSpanGx[m] = curGx;
            _colSpanGz[m] = curGz;
            m++;
            if (i < n)
            {
                curLo = _sLo[i];
                curHi = _sHi[i];
                curWalk = _sWalk[i];
                curGx = _sGx[i];
                curGz = _sGz[i];
            }
        }

        int k = 0;
        for (int i = _blockHead[local]; i >= 0; i = _blockNext[i])
        {
            if (k == _colBlockLo.Length)
            {
                Array.Resize(ref _colBlockLo, k * 2);
                Array.Resize(ref _colBlockHi, k * 2);
                Array.Resize(ref _colBlockDist, k * 2);
            }

            _colBlockLo[k] = _blockLo[i];
            _colBlockHi[k] = _blockHi[i];
            _colBlockDist[k] = _blockDist[i];
            k++;
        }

        int made = 0;
        for (int j = 0; j < m && made < MaxNodesPerColumn; j++)
        {
            float top = _colSpanHi[j];
            if (_colSpanWalk[j] == 0 || top < _water)
            {
                continue;
            }

            float ceil = j + 1 < m ? _colSpanLo[j + 1] : float.PositiveInfinity;
            if (ceil - top < _height)
            {
                continue;
            }

            float clear = _reach;
            float bandLo = top + _step;
            float bandHi = top + _height;
            for (int b = 0; b < k; b++)
            {
                if (_colBlockLo[b] < bandHi && _colBlockHi[b] > bandLo && _colBlockDist[b] < clear)
                {
                    clear = _colBlockDist[b];
                }
            }

            if (clear < _radius)
            {
                continue;
            }

            AddNode(top, _colSpanGx[j], _colSpanGz[j], ceil, (byte)Math.Min(255f, (clear - _radius) * 100f));
            made++;
        }
    }

    private void EnsureColumnScratch(int n)
    {
        if (n <= _colSpanLo.Length)
        {
            return;
        }

        int size = _colSpanLo.Length * 2;
        Array.Resize(ref _colSpanLo, size);
        Array.Resize(ref _colSpanHi, size);
        Array.Resize(ref _colSpanWalk, size);
        Array.Resize(ref _colSpanGx, size);
        Array.Resize(ref _colSpanGz, size);
    }

    private void AddNode(float y, float gx, float gz, float ceil, byte spare)
    {
        if (_nodeCount == _nodeY.Length)
        {
            int n = _nodeY.Length * 2;
            Array.Resize(ref _nodeY, n);
            Array.Resize(ref _nodeGx, n);
            Array.Resize(ref _nodeGz, n);
            Array.Resize(ref _nodeCeil, n);
            Array.Resize(ref _nodeSpare, n);
        }

        _nodeY[_nodeCount] = y;
        _nodeGx[_nodeCount] = gx;
        _nodeGz[_nodeCount] = gz;
        _nodeCeil[_nodeCount] = ceil;
        _nodeSpare[_nodeCount] = spare;
        _nodeCount++;
    }

    // Links and areas -----------------------------------------------------------------------------------

    private void Link(uint[] links)
    {
        for (int z = 0; z < _depth; z++)
        {
            for (int x = 0; x < _width; x++)
            {
                int col = z * _width + x;
                for (int a = _cellStart[col], end = _cellStart[col + 1]; a < end; a++)
                {
                    if (x + 1 < _width)
                    {
                        LinkTo(links, a, col, col + 1, 0, x, z);
                    }

                    if (z + 1 < _depth)
                    {
                        LinkTo(links, a, col, col + _width, 1, x, z);
                    }
                }
            }
        }
    }

    private void LinkTo(uint[] links, int a, int col, int ncol, int dir, int x, int z)
    {
        int first = _cellStart[ncol];
        int end = _cellStart[ncol + 1];
        if (first == end)
        {
            return;
        }

        float ya = _nodeY[a];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int b = first; b < end; b++)
        {
            float yb = _nodeY[b];
            float dy = yb - ya;
            if (MathF.Abs(dy) > _checkedClimb || MathF.Min(_nodeCeil[a], _nodeCeil[b]) - MathF.Max(ya, yb) < _height)
            {
                continue;
            }

            float slope = dir == 0 ? _nodeGx[a] + _nodeGx[b] : _nodeGz[a] + _nodeGz[b];
            float off = MathF.Abs(dy - slope * 0.5f * _cell);
            float score = MathF.Min(MathF.Abs(dy), off);
            if (score > _step)
            {
                // Too tall for one step and not the slope the two floors lie on: stairs or a ledge; look.
                float ax = _originX + (x + 0.5f) * _cell;
                float az = _originZ + (z + 0.5f) * _cell;
                float bx = ax + NavGrid.DirX[dir] * _cell;
                float bz = az + NavGrid.DirZ[dir] * _cell;
                if (score >= bestScore || !StepsAlong(ax, az, ya, bx, bz, yb))
                {
                    continue;
                }
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        if (best < 0)
        {
            return;
        }

        int back = dir + 2;
        if (LinkOf(links[a], dir) != NavGrid.NoLink || LinkOf(links[best], back) != NavGrid.NoLink)
        {
            return;
        }

        SetLink(ref links[a], dir, best - first);
        SetLink(ref links[best], back, a - _cellStart[col]);
    }

    private static uint LinkOf(uint links, int dir) => (links >> (dir << 3)) & 0xFF;

    private static void SetLink(ref uint links, int dir, int index)
    {
        int shift = dir << 3;
        links = (links & ~(0xFFu << shift)) | ((uint)index << shift);
    }

    /// <summary>
    /// Whether the floor between two node centres rises or falls by at most a step at a time: along the straight
    /// line, or by a dog-leg to either side inside the two cells (the bottom step of a flight is often narrower than
    /// a cell and off the line between centres).
    /// </summary>
    private bool StepsAlong(float ax, float az, float ya, float bx, float bz, float yb)
    {
        float top = MathF.Max(ya, yb) + _step;
        float bottom = MathF.Min(ya, yb) - _step;
        float sideX = -(bz - az) / _cell * 0.45f * _cell, sideZ = (bx - ax) / _cell * 0.45f * _cell;
        for (int route = 0; route < 3; route++)
        {
            float ox = route == 0 ? 0f : route == 1 ? sideX : -sideX;
            float oz = route == 0 ? 0f : route == 1 ? sideZ : -sideZ;
            float prev = ya;
            bool ok = route == 0
                ? Leg(ax, az, bx, bz, top, bottom, ref prev)
                : Leg(ax, az, ax + ox, az + oz, top, bottom, ref prev)
                    && Leg(ax + ox, az + oz, bx + ox, bz + oz, top, bottom, ref prev)
                    && Leg(bx + ox, bz + oz, bx, bz, top, bottom, ref prev);
            if (ok && MathF.Abs(yb - prev) <= _step + 1e-3f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Samples the floor every 0.1 m from one point to the next (the last one included), a step at most apart.</summary>
    private bool Leg(float x0, float z0, float x1, float z1, float top, float bottom, ref float prev)
    {
        const float Spacing = 0.1f;
        float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        int samples = Math.Max(1, (int)MathF.Ceiling(length / Spacing));
        for (int k = 1; k <= samples; k++)
        {
            float t = k / (float)samples;
            var origin = new Vector3(x0 + (x1 - x0) * t, top, z0 + (z1 - z0) * t);
            if (!_physics.Raycast(origin, -Vector3.UnitY, top - bottom, _settings.Layers, out RaycastHit hit))
            {
                return false;
            }

            float h = hit.Point.Y;
            if (MathF.Abs(h - prev) > _step + 1e-3f)
            {
                return false;
            }

            prev = h;
        }

        return true;
    }

    /// <summary>Labels each node with its connected area; areas are numbered in node order.</summary>
    private int[] Areas(uint[] links, out int count)
    {
        var parent = new int[_nodeCount];
        for (int i = 0; i < _nodeCount; i++)
        {
            parent[i] = i;
        }

        for (int col = 0; col + 1 < _cellStart.Length; col++)
        {
            for (int a = _cellStart[col], end = _cellStart[col + 1]; a < end; a++)
            {
                for (int dir = 0; dir < 2; dir++)
                {
                    uint l = LinkOf(links[a], dir);
                    if (l != NavGrid.NoLink)
                    {
                        int ncol = dir == 0 ? col + 1 : col + _width;
                        Union(parent, a, _cellStart[ncol] + (int)l);
                    }
                }
            }
        }

        var area = new int[_nodeCount];
        count = 0;
        for (int i = 0; i < _nodeCount; i++)
        {
            int r = Find(parent, i);
            area[i] = r == i ? count++ : area[r];
        }

        return area;
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }

    // The smaller index becomes the root, so a set's root is its first node.
    private static void Union(int[] parent, int a, int b)
    {
        int ra = Find(parent, a);
        int rb = Find(parent, b);
        if (ra < rb)
        {
            parent[rb] = ra;
        }
        else if (rb < ra)
        {
            parent[ra] = rb;
        }
    }
}
