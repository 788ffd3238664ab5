/*
 * Measures the managed memory that repeated physics queries and controller moves allocate. Each
 * test runs its calls many times to warm up, reads the allocation counter of the current thread,
 * runs the same calls again and expects a difference of exactly zero. The result lists are created
 * once, outside the measured function, and reused by every call.
 */
using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void Queries_and_controller_moves_do_not_allocate_once_warm()
    {
        using var world = new PhysicsWorld();
        var heights = new float[48, 48];
        for (int x = 0; x < 48; x++)
        {
            for (int z = 0; z < 48; z++)
            {
                heights[x, z] = MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);
            }
        }

        world.CreateTerrain(TerrainMesh.FromHeights(heights, 1f, new Vector3(-24f, 0f, -24f)));
        for (int i = 0; i < 20; i++)
        {
            // The boxes stand in a row along x from -20 to 18, at height 2 and z = 3, where the
            // rays below pass.
            Scenes.StaticBox(world, new Vector3(i * 2f - 20f, 2f, 3f), Vector3.One);
        }

        PhysicsBody zone = Scenes.StaticBox(world, new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        zone.Colliders[0].IsTrigger = true;
        CharacterController cc = Scenes.Controller(world, new Vector3(-5f, 2f, 0f));
        // A crate that changes layer now and then: the moves' kept candidates are gathered again.
        PhysicsBody crate = world.CreateBody(BodyType.Kinematic, new Vector3(-3f, 0.5f, 0f));
        Collider crateBox = crate.AddBox(Vector3.One);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();

        // Called directly and never turned into a delegate, so calling it adds no allocation of
        // its own.
        void Frame(int i)
        {
            // Happens eight times in 200 frames, so the measured pass includes it as well as the
            // warm-up.
            if (i % 25 == 0)
            {
                crateBox.Layer = crateBox.Layer == 0 ? 1 : 0;
            }

            cc.Move(new Vector3(0.05f * MathF.Sin(i * 0.05f), -0.05f, 0.05f * MathF.Cos(i * 0.05f)));
            world.Raycast(new Vector3(-20f, 3f, 3f), Vector3.UnitX, 40f, LayerMask.All, out _);
            // From x = -22 a length of 40 reaches x = 18, past the near face of the last box at
            // 17.5, so the whole row is hit.
            world.RaycastAll(new Vector3(-22f, 2f, 3f), Vector3.UnitX, 40f, LayerMask.All, hits);
            world.OverlapSphere(new Vector3(i % 20 - 10f, 1f, 2f), 2f, LayerMask.All, overlaps);
            world.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, -Vector3.UnitY, 10f, LayerMask.All, out _);
            cc.GroundProbe(1f, out _);
        }

        for (int i = 0; i < 200; i++)
        {
            Frame(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the ray really found the row, so the zero above does not come from empty
        // queries.
        Assert.True(hits.Count >= 20);
    }

    [Fact]
    public void Scene_queries_through_the_world_physics_do_not_allocate_once_warm()
    {
        var w = new World();
        var floor = w.CreateObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        w.Tick(1 / 60f);
        var hits = new List<SceneHit>();
        var near = new List<ColliderComponent>();

        void Ask()
        {
            // The lookup is inside the measured function, so it has to be free of allocation too.
            var physics = PhysicsSystem.Of(w);
            physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.All, out _);
            physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.All, hits);
            physics.OverlapSphere(Vector3.Zero, 1, LayerMask.All, near);
        }

        for (int i = 0; i < 50; i++) Ask();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Ask();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 100 calls the list still holds one hit, so RaycastAll replaces its contents and
        // does not append.
        Assert.Single(hits);
    }
}
