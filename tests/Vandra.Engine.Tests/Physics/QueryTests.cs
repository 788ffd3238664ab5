using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class QueryTests : IDisposable
{
    private readonly PhysicsWorld _world = new();
    private readonly TerrainMesh _terrain;
    private readonly PhysicsBody _terrainBody;

    public QueryTests()
    {
        var heights = new float[33, 33];
        for (int x = 0; x < 33; x++)
        {
            for (int z = 0; z < 33; z++)
            {
                heights[x, z] = 0.5f * MathF.Sin(x * 0.4f) + 0.3f * MathF.Cos(z * 0.7f);
            }
        }

        _terrain = TerrainMesh.FromHeights(heights, 1f, new Vector3(-16f, 0f, -16f));
        _terrainBody = _world.CreateTerrain(_terrain, layer: 1);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.37f, 2.71f)]
    [InlineData(-15.9f, 15.9f)]
    [InlineData(11.1f, -7.3f)]
    public void Ray_down_hits_the_terrain_surface(float x, float z)
    {
        Assert.True(_terrain.TryGetHeight(x, z, out float expected));

        Assert.True(_world.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, 100f, LayerMask.All, out RaycastHit hit));

        Assert.Same(_terrainBody, hit.Body);
        Assert.Equal(expected, hit.Point.Y, 1e-3f);
        Assert.Equal(20f - expected, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.8f);
        Assert.Equal(1f, hit.Normal.Length(), 3);
    }

    [Fact]
    public void Rays_through_grid_vertices_edges_and_diagonals_do_not_slip_through()
    {
        (float, float)[] offsets = [(0f, 0f), (0.5f, 0f), (0f, 0.5f), (0.5f, 0.5f), (0.25f, 0.75f)];
        for (int x = 0; x < 32; x++)
        {
            for (int z = 0; z < 32; z++)
            {
                foreach ((float dx, float dz) in offsets)
                {
                    float wx = -16f + x + dx;
                    float wz = -16f + z + dz;
                    Assert.True(_world.Raycast(new Vector3(wx, 20f, wz), -Vector3.UnitY, 100f, LayerMask.All, out RaycastHit hit),
                        $"missed at ({wx}, {wz})");
                    Assert.True(_terrain.TryGetHeight(wx, wz, out float expected));
                    Assert.Equal(expected, hit.Point.Y, 1e-3f);
                }
            }
        }
    }

    [Fact]
    public void Ray_from_below_passes_through_the_terrain_back_face()
    {
        Assert.False(_world.Raycast(new Vector3(1.3f, -5f, 2.2f), Vector3.UnitY, 100f, LayerMask.All, out _));
    }

    [Fact]
    public void Ray_returns_the_nearest_box_with_point_normal_and_distance()
    {
        PhysicsBody near = Scenes.StaticBox(_world, new Vector3(0f, 5f, 5f), Vector3.One);
        Scenes.StaticBox(_world, new Vector3(0f, 5f, 9f), Vector3.One);

        Assert.True(_world.Raycast(new Vector3(0.1f, 5.2f, 0f), Vector3.UnitZ * 3f, 50f, LayerMask.All, out RaycastHit hit));

        Assert.Same(near, hit.Body);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0.1f, 5.2f, 4.5f), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
        Assert.False(_world.Raycast(new Vector3(0.1f, 5.2f, 0f), Vector3.UnitZ, 4.4f, LayerMask.All, out _));
    }

    [Fact]
    public void Ray_skips_the_collider_containing_its_origin()
    {
        Scenes.StaticBox(_world, new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 2f));
        PhysicsBody far = Scenes.StaticBox(_world, new Vector3(0f, 5f, 6f), Vector3.One);

        Assert.True(_world.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitZ, 50f, LayerMask.All, out RaycastHit hit));
        Assert.Same(far, hit.Body);
    }

    [Fact]
    public void RaycastAll_returns_every_collider_once_sorted_by_distance()
    {
        var boxes = new List<PhysicsBody>();
        foreach (float x in new[] { 8f, -6f, 2f })
        {
            boxes.Add(Scenes.StaticBox(_world, new Vector3(x, 1.5f, 0f), new Vector3(1f, 6f, 1f)));
        }

        var results = new List<RaycastHit> { default, default };
        Vector3 origin = new(-12f, 2f, 0f);
        Vector3 direction = Vector3.Normalize(new Vector3(1f, -0.08f, 0f));

        int count = _world.RaycastAll(origin, direction, 40f, LayerMask.All, results);

        Assert.Equal(count, results.Count);
        Assert.Equal([boxes[1], boxes[2], boxes[0], _terrainBody], results.Select(h => h.Body));
        for (int i = 1; i < results.Count; i++)
        {
            Assert.True(results[i - 1].Distance <= results[i].Distance);
        }

        Assert.True(_world.Raycast(origin, direction, 40f, LayerMask.All, out RaycastHit first));
        Assert.Equal(first.Distance, results[0].Distance, 4);

        // The distance limit cuts the list, and the buffer is reused.
        List<RaycastHit> same = results;
        Assert.Equal(2, _world.RaycastAll(origin, direction, 15f, LayerMask.All, results));
        Assert.Same(same, results);
        Assert.Equal([boxes[1], boxes[2]], results.Select(h => h.Body));
    }

    [Fact]
    public void Queries_honour_the_layer_mask()
    {
        Scenes.StaticBox(_world, new Vector3(0f, 5f, 5f), Vector3.One, layer: 3);
        PhysicsBody behind = Scenes.StaticBox(_world, new Vector3(0f, 5f, 9f), Vector3.One, layer: 4);
        var origin = new Vector3(0f, 5f, 0f);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();

        Assert.True(_world.Raycast(origin, Vector3.UnitZ, 50f, LayerMask.All.Without(3), out RaycastHit hit));
        Assert.Same(behind, hit.Body);
        Assert.False(_world.Raycast(origin, Vector3.UnitZ, 50f, LayerMask.FromLayers(0, 1, 2), out _));
        Assert.Equal(1, _world.RaycastAll(origin, Vector3.UnitZ, 50f, LayerMask.FromLayer(4), hits));
        Assert.Same(behind, hits[0].Body);
        Assert.Equal(0, _world.OverlapSphere(new Vector3(0f, 5f, 5f), 1f, LayerMask.FromLayer(4), overlaps));
        Assert.False(_world.SphereCast(origin, 0.3f, Vector3.UnitZ, 50f, LayerMask.None, out _));
    }

    [Fact]
    public void Triggers_are_ignored_unless_requested()
    {
        PhysicsBody zone = Scenes.StaticBox(_world, new Vector3(0f, 5f, 5f), Vector3.One);
        zone.Colliders[0].IsTrigger = true;
        PhysicsBody wall = Scenes.StaticBox(_world, new Vector3(0f, 5f, 9f), Vector3.One);
        var origin = new Vector3(0f, 5f, 0f);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();

        Assert.True(_world.Raycast(origin, Vector3.UnitZ, 50f, LayerMask.All, out RaycastHit hit));
        Assert.Same(wall, hit.Body);
        Assert.True(_world.Raycast(origin, Vector3.UnitZ, 50f, LayerMask.All, out hit, includeTriggers: true));
        Assert.Same(zone, hit.Body);
        Assert.Equal(1, _world.RaycastAll(origin, Vector3.UnitZ, 50f, LayerMask.All, hits));
        Assert.Equal(2, _world.RaycastAll(origin, Vector3.UnitZ, 50f, LayerMask.All, hits, includeTriggers: true));
        Assert.Equal(0, _world.OverlapSphere(new Vector3(0f, 5f, 5f), 0.2f, LayerMask.All, overlaps));
        Assert.Equal(1, _world.OverlapSphere(new Vector3(0f, 5f, 5f), 0.2f, LayerMask.All, overlaps, includeTriggers: true));
        Assert.True(_world.SphereCast(origin, 0.2f, Vector3.UnitZ, 50f, LayerMask.All, out hit));
        Assert.Same(wall, hit.Body);
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_once_each()
    {
        PhysicsBody touching = Scenes.StaticBox(_world, new Vector3(2f, 6f, 0f), Vector3.One);
        Scenes.StaticBox(_world, new Vector3(3.2f, 6f, 0f), Vector3.One);
        PhysicsBody ball = _world.CreateBody(BodyType.Dynamic, new Vector3(0f, 7.2f, 0f));
        ball.AddSphere(0.5f);
        var results = new List<Collider>();

        // Sphere of radius 1.6 at (0, 6, 0) reaches x = 1.6: into the first box (from x = 1.5), not the second (from x = 2.7).
        Assert.Equal(2, _world.OverlapSphere(new Vector3(0f, 6f, 0f), 1.6f, LayerMask.All, results));
        Assert.Contains(touching.Colliders[0], results);
        Assert.Contains(ball.Colliders[0], results);

        // Many terrain triangles under a large sphere still report the terrain collider once.
        Assert.True(_terrain.TryGetHeight(0f, 0f, out float h));
        Assert.Equal(1, _world.OverlapSphere(new Vector3(0f, h, 0f), 3f, LayerMask.FromLayer(1), results));
        Assert.Same(_terrainBody.Colliders[0], results[0]);
    }

    [Fact]
    public void Shape_casts_report_the_first_contact()
    {
        PhysicsBody wall = Scenes.StaticBox(_world, new Vector3(0f, 5f, 6f), new Vector3(4f, 4f, 1f));
        var origin = new Vector3(0f, 5f, 0f);

        Assert.True(_world.SphereCast(origin, 0.5f, Vector3.UnitZ, 20f, LayerMask.All, out RaycastHit hit));
        Assert.Same(wall, hit.Body);
        Assert.Equal(5f, hit.Distance, 2);
        Assert.Equal(5.5f, hit.Point.Z, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-2f);
        Assert.False(_world.SphereCast(origin, 0.5f, Vector3.UnitZ, 4.9f, LayerMask.All, out _));

        // A horizontal capsule (caps 1 m either side) clips the wall's edge sooner than its centre line would.
        PhysicsBody post = Scenes.StaticBox(_world, new Vector3(1.3f, 12f, 6f), new Vector3(0.2f, 2f, 0.2f));
        var center = new Vector3(0f, 12f, 0f);
        Assert.False(_world.SphereCast(center, 0.25f, Vector3.UnitZ, 20f, LayerMask.All, out _));
        Assert.True(_world.CapsuleCast(center - Vector3.UnitX, center + Vector3.UnitX, 0.25f, Vector3.UnitZ, 20f, LayerMask.All, out hit));
        Assert.Same(post, hit.Body);
        Assert.InRange(hit.Distance, 5.6f, 5.9f);

        // Colliders overlapped at the start are skipped; an ignored collider is never hit.
        Assert.False(_world.SphereCast(new Vector3(0f, 5f, 6f), 0.5f, -Vector3.UnitZ, 20f, LayerMask.All, out _));
        Assert.False(_world.SphereCast(origin, 0.5f, Vector3.UnitZ, 20f, LayerMask.All, out _, ignore: wall.Colliders[0]));
    }

    [Fact]
    public void Rays_agree_with_Jitter_tree_casts_and_every_shape_tested_alone()
    {
        var random = new Random(11);
        for (int i = 0; i < 30; i++)
        {
            PhysicsBody box = Scenes.StaticBox(_world, new Vector3(random.NextSingle() * 28f - 14f, 1f, random.NextSingle() * 28f - 14f),
                new Vector3(0.5f + random.NextSingle() * 2f, 0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 2f));
            box.Orientation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, 0f, 0f);
        }

        // Axis-aligned directions too: their zero components must neither produce NaN nor drop boxes.
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitY];
        var all = new List<RaycastHit>();
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3(random.NextSingle() * 34f - 17f, random.NextSingle() * 4f - 0.5f, random.NextSingle() * 34f - 17f);
            Vector3 direction = i % 10 == 0
                ? axes[i / 10 % axes.Length]
                : Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.6f - 0.4f, random.NextSingle() - 0.5f));
            float maxDistance = i % 3 == 0 ? 4f : 40f;
            var start = new Jitter2.LinearMath.JVector(origin.X, origin.Y, origin.Z);
            var dir = new Jitter2.LinearMath.JVector(direction.X, direction.Y, direction.Z);
            bool reference = _world.Jitter.DynamicTree.RayCast(start, dir, maxDistance, null,
                r => !(r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f), out _, out _, out float expected);

            bool found = _world.Raycast(origin, direction, maxDistance, LayerMask.All, out RaycastHit hit);

            Assert.Equal(reference, found);
            _world.RaycastAll(origin, direction, maxDistance, LayerMask.All, all);
            Assert.Equal(found, all.Count > 0);
            if (found)
            {
                hits++;
                Assert.Equal(expected, hit.Distance, 1e-4f);
                Assert.Equal(hit.Distance, all[0].Distance, 1e-4f);
            }

            // Every collider once, at its nearest hit, as a test of each shape alone finds it.
            var nearest = new Dictionary<Collider, float>();
            foreach (PhysicsBody body in _world.Bodies)
            {
                foreach (Collider c in body.Colliders)
                {
                    foreach (Jitter2.Collision.Shapes.RigidBodyShape shape in c.Shapes)
                    {
                        if (shape.RayCast(in start, in dir, out Jitter2.LinearMath.JVector n, out float lambda) && lambda <= maxDistance
                            && !(n.X == 0f && n.Y == 0f && n.Z == 0f))
                        {
                            nearest[c] = nearest.TryGetValue(c, out float d) ? MathF.Min(d, lambda) : lambda;
                        }
                    }
                }
            }

            Assert.Equal(nearest.Count, all.Count);
            foreach (RaycastHit h in all)
            {
                Assert.Equal(nearest[h.Collider], h.Distance, 1e-4f);
            }
        }

        Assert.True(hits > 1000, $"only {hits} hits");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Short_casts_onto_triangles_match_Jitter_contact_distance_point_and_normal(bool movedTerrain)
    {
        if (movedTerrain)
        {
            // Triangles of a posed mesh body are tested in world space.
            _terrainBody.Position = new Vector3(1.5f, 0.7f, -2f);
            _terrainBody.Orientation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.05f);
        }

        var random = new Random(21);
        Jitter2.LinearMath.JQuaternion identity = Jitter2.LinearMath.JQuaternion.Identity;
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            float radius = 0.2f + random.NextSingle() * 0.4f;
            float halfLength = i % 3 == 0 ? 0f : random.NextSingle() * 0.6f;
            float x = random.NextSingle() * 20f - 10f;
            float z = random.NextSingle() * 20f - 10f;
            Assert.True(_world.Raycast(new Vector3(x, 30f, z), -Vector3.UnitY, 60f, LayerMask.All, out RaycastHit ground));
            var origin = new Vector3(x, ground.Point.Y + radius + halfLength + 0.02f + random.NextSingle() * 0.6f, z);
            Vector3 direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2f - 1f, -random.NextSingle() * 1.5f, random.NextSingle() * 2f - 1f));
            const float maxDistance = 1.2f;
            var start = new Jitter2.LinearMath.JVector(origin.X, origin.Y, origin.Z);
            var dir = new Jitter2.LinearMath.JVector(direction.X, direction.Y, direction.Z);

            bool reference = _world.Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in identity, in start, in dir, maxDistance, null, null,
                out _, out _, out Jitter2.LinearMath.JVector point, out Jitter2.LinearMath.JVector normal, out float expected);
            bool found = _world.CapsuleCast(origin - new Vector3(0f, halfLength, 0f), origin + new Vector3(0f, halfLength, 0f), radius, direction,
                maxDistance, LayerMask.All, out RaycastHit hit);

            Assert.Equal(reference, found);
            if (found)
            {
                hits++;
                Assert.Equal(expected, hit.Distance, 2e-3f);
                Assert.True(Vector3.Distance(new Vector3(point.X, point.Y, point.Z), hit.Point) < 0.02f, $"point {hit.Point} vs {point}");
                Assert.True(Vector3.Dot(Vector3.Normalize(-new Vector3(normal.X, normal.Y, normal.Z)), hit.Normal) > 0.995f, $"normal {hit.Normal} vs {normal}");
            }
        }

        Assert.True(hits > 150, $"only {hits} hits");
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.5f, 0.9f)]
    public void Shape_casts_agree_with_an_unfiltered_Jitter_sweep(float radius, float halfLength)
    {
        var random = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            PhysicsBody box = Scenes.StaticBox(_world, new Vector3(random.NextSingle() * 24f - 12f, 1.5f, random.NextSingle() * 24f - 12f), new Vector3(1.5f, 2f, 1.5f));
            box.Orientation = Quaternion.CreateFromYawPitchRoll(random.NextSingle(), 0.3f, 0f);
        }

        Jitter2.LinearMath.JQuaternion identity = Jitter2.LinearMath.JQuaternion.Identity;
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(random.NextSingle() * 26f - 13f, 2.2f + random.NextSingle() * 2f, random.NextSingle() * 26f - 13f);
            Vector3 direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -random.NextSingle(), random.NextSingle() - 0.5f));
            float maxDistance = i % 2 == 0 ? 1.5f : 30f;
            var start = new Jitter2.LinearMath.JVector(origin.X, origin.Y, origin.Z);
            var dir = new Jitter2.LinearMath.JVector(direction.X, direction.Y, direction.Z);

            bool reference = halfLength > 0f
                ? _world.Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in identity, in start, in dir, maxDistance, null, null,
                    out _, out _, out _, out _, out float expected)
                : _world.Jitter.DynamicTree.SweepCastSphere(radius, in start, in dir, maxDistance, null, null,
                    out _, out _, out _, out _, out expected);
            if (reference && expected == 0f)
            {
                continue; // started inside something; the facade skips those by design
            }

            bool found = halfLength > 0f
                ? _world.CapsuleCast(origin - new Vector3(0f, halfLength, 0f), origin + new Vector3(0f, halfLength, 0f), radius, direction, maxDistance, LayerMask.All, out RaycastHit hit)
                : _world.SphereCast(origin, radius, direction, maxDistance, LayerMask.All, out hit);

            Assert.Equal(reference, found);
            if (found)
            {
                hits++;
                Assert.Equal(expected, hit.Distance, 1e-3f);
            }
        }

        Assert.True(hits > 60, $"only {hits} hits");
    }

    [Fact]
    public void Offset_colliders_sit_where_their_centre_and_rotation_say()
    {
        PhysicsBody body = _world.CreateBody(BodyType.Kinematic, new Vector3(0f, 10f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), owner: "cart");
        Collider arm = body.AddBox(new Vector3(2f, 0.2f, 0.2f), new Vector3(3f, 0f, 0f), Quaternion.Identity);

        // The body is turned 90 degrees about Y, so the arm's local +X offset points along world -Z.
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, -3f), arm.Position) < 1e-4f);
        Assert.Equal("cart", arm.Owner);
        Assert.True(_world.Raycast(new Vector3(0f, 15f, -3.9f), -Vector3.UnitY, 10f, LayerMask.All, out RaycastHit hit));
        Assert.Same(arm, hit.Collider);
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.False(_world.Raycast(new Vector3(0f, 15f, 0f), -Vector3.UnitY, 6f, LayerMask.All, out _));

        arm.Position = new Vector3(5f, 10f, 5f);
        Assert.True(Vector3.Distance(new Vector3(5f, 10f, 8f), body.Position) < 1e-4f);
        arm.GetBounds(out Vector3 min, out Vector3 max);
        Assert.True(min.Z < 4.1f && max.Z > 5.9f && max.X - min.X < 0.3f);

        body.RemoveCollider(arm);
        Assert.False(arm.IsAttached);
        Assert.False(_world.Raycast(new Vector3(5f, 15f, 5f), -Vector3.UnitY, 6f, LayerMask.All, out _));
    }

    [Fact]
    public void Invalid_query_input_is_rejected()
    {
        var hits = new List<RaycastHit>();
        Assert.Throws<ArgumentException>(() => _world.Raycast(Vector3.Zero, Vector3.Zero, 10f, LayerMask.All, out _));
        Assert.Throws<ArgumentException>(() => _world.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitY, 10f, LayerMask.All, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Raycast(Vector3.Zero, Vector3.UnitY, -1f, LayerMask.All, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.RaycastAll(Vector3.Zero, Vector3.UnitY, float.NaN, LayerMask.All, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.OverlapSphere(Vector3.Zero, 0f, LayerMask.All, new List<Collider>()));
        Assert.Throws<ArgumentNullException>(() => _world.RaycastAll(Vector3.Zero, Vector3.UnitY, 1f, LayerMask.All, null!));

        // Infinite distance is allowed and clamped.
        Assert.True(_world.Raycast(new Vector3(0.2f, 50f, 0.3f), -Vector3.UnitY, float.PositiveInfinity, LayerMask.All, out _));
    }

    [Fact]
    public void A_large_level_is_regrouped_on_the_next_step_and_queries_answer_the_same()
    {
        using var big = new PhysicsWorld();
        var heights = new float[65, 65];
        for (int x = 0; x < 65; x++)
        {
            for (int z = 0; z < 65; z++)
            {
                heights[x, z] = MathF.Sin(x * 0.3f) * 2f + MathF.Cos(z * 0.2f);
            }
        }

        big.CreateTerrain(TerrainMesh.FromHeights(heights, 2f, new Vector3(-64f, 0f, -64f)));
        for (int i = 0; i < 40; i++)
        {
            Scenes.StaticBox(big, new Vector3(i * 3f - 60f, 4f, (i % 7) * 15f - 45f), new Vector3(2f, 3f, 2f));
        }

        var rng = new Random(3);
        var rays = Enumerable.Range(0, 300).Select(_ => (
            Origin: new Vector3(rng.NextSingle() * 120f - 60f, 6f, rng.NextSingle() * 120f - 60f),
            Dir: Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.2f, rng.NextSingle() - 0.5f)))).ToArray();
        var hits = new List<RaycastHit>();
        string Answers() => string.Join(";", rays.Select(r =>
        {
            big.RaycastAll(r.Origin, r.Dir, 100f, LayerMask.All, hits);
            return string.Join(",", hits.Select(h => $"{h.Collider.Id}:{h.Distance:F4}"));
        }));

        string before = Answers();
        double cost = big.Tree.CalculateCost();
        big.Step(Scenes.Dt);

        Assert.True(big.Tree.CalculateCost() < cost * 0.9, $"cost {cost} -> {big.Tree.CalculateCost()}");
        Assert.Equal(before, Answers());
        Assert.Contains(':', before);
    }
}
