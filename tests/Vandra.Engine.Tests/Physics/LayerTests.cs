using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class LayerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collision_matrix_decides_whether_bodies_collide(bool collide)
    {
        using var world = new PhysicsWorld();
        PhysicsBody ground = Scenes.Ground(world);
        ground.Colliders[0].Layer = 1;
        PhysicsBody lower = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 0.5f, 0f));
        lower.AddBox(Vector3.One).Layer = 2;
        PhysicsBody upper = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 2f, 0f));
        upper.AddBox(Vector3.One).Layer = 3;
        world.SetLayerCollision(2, 3, collide);

        Assert.Equal(collide, world.GetLayerCollision(3, 2));
        Assert.Equal(collide, world.GetCollisionMask(2).Contains(3));
        for (int i = 0; i < 120; i++)
        {
            world.Step(Scenes.Dt);
        }

        Assert.InRange(lower.Position.Y, 0.45f, 0.55f);
        if (collide)
        {
            Assert.InRange(upper.Position.Y, 1.45f, 1.55f);
        }
        else
        {
            // Passes through the lower box and lands on the ground in the same spot.
            Assert.InRange(upper.Position.Y, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void Changing_a_layer_at_runtime_drops_existing_contacts()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 0.5f, 0f));
        Collider collider = crate.AddBox(Vector3.One);
        world.SetLayerCollision(0, 7, false);
        for (int i = 0; i < 60; i++)
        {
            world.Step(Scenes.Dt);
        }

        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
        collider.Layer = 7;
        for (int i = 0; i < 60; i++)
        {
            world.Step(Scenes.Dt);
        }

        // Free fall for one second from rest.
        Assert.InRange(crate.Position.Y, 0.5f - 5.2f, 0.5f - 4.6f);
    }

    [Fact]
    public void A_body_made_dynamic_where_it_overlapped_the_ground_as_a_kinematic_one_lands_on_it()
    {
        // Pairs of bodies neither of which is dynamic are not tested; the pair must count once one becomes dynamic.
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        PhysicsBody box = world.CreateBody(BodyType.Kinematic, new Vector3(0f, 0.45f, 0f));
        box.AddBox(Vector3.One);
        PhysicsBody other = world.CreateBody(BodyType.Kinematic, new Vector3(0f, 1.5f, 0f));
        other.AddBox(Vector3.One);
        for (int i = 0; i < 30; i++)
        {
            world.Step(Scenes.Dt);
        }

        box.Type = BodyType.Dynamic;
        other.Type = BodyType.Dynamic;
        for (int i = 0; i < 120; i++)
        {
            world.Step(Scenes.Dt);
        }

        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
        Assert.InRange(other.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void Layer_mask_helpers()
    {
        LayerMask mask = LayerMask.FromLayers(0, 5, 31);

        Assert.Equal(0x80000021u, mask.Value);
        Assert.True(mask.Contains(5));
        Assert.False(mask.Contains(4));
        Assert.False(mask.Contains(32));
        Assert.False(mask.Contains(-1));
        Assert.Equal(LayerMask.FromLayers(0, 31), mask.Without(5));
        Assert.Equal(mask, LayerMask.FromLayer(0) | LayerMask.FromLayer(5) | LayerMask.FromLayer(31));
        Assert.Equal(LayerMask.FromLayer(5), mask & LayerMask.FromLayers(4, 5));
        Assert.Equal(LayerMask.All, mask | ~mask);
        Assert.True(LayerMask.None.IsEmpty);
        Assert.Equal("LayerMask(0x80000021)", mask.ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.FromLayer(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => mask.With(-1));
    }

    [Fact]
    public void Layer_arguments_are_validated()
    {
        using var world = new PhysicsWorld();
        PhysicsBody body = Scenes.StaticBox(world, Vector3.Zero, Vector3.One);

        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayerCollision(0, 32, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Colliders[0].Layer = -1);
        Assert.Equal(LayerMask.All, world.GetCollisionMask(31));
    }
}
