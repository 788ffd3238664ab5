using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>A car of scene objects: origin at the floor of the body, centre of mass 0.3 m up, four wheels on children.</summary>
    private static (GameObject car, Rigidbody rb, WheelCollider[] wheels) BuildCar(World w, Vector3 at)
    {
        var car = w.CreateObject("car");
        car.SetActive(false);
        car.Transform.Position = at;
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000;
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        box.Center = new Vector3(0, 0.5f, 0);
        var wheels = new WheelCollider[4];
        int i = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var go = w.CreateObject("wheel" + i, car.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.1f, z);
            wheels[i++] = go.AddComponent<WheelCollider>();
        }
        car.SetActive(true);
        return (car, rb, wheels);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static World FlatWorld()
    {
        var w = new World();
        var floor = w.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        return w;
    }

    [Fact]
    public void A_car_of_scene_objects_rests_on_its_wheels_and_drives_where_it_faces()
    {
        var w = FlatWorld();
        var (car, rb, wheels) = BuildCar(w, new Vector3(0, 1, 0));
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +X
        rb.Teleport(car.Transform.Position, car.Transform.Rotation);
        for (int i = 0; i < 180; i++) w.Tick(1 / 60f);

        // Wheels of 0.35 m on 0.3 m of travel hanging from 0.1 m: the origin rests near 0.55 m up.
        float compression = 1000 * 9.81f / 4 / 35000f;
        Assert.Equal(0.35f + 0.3f - compression - 0.1f, car.Transform.Position.Y, 0.02f);
        Near(car.Transform.Position + new Vector3(0, 0.3f, 0), rb.WorldCenterOfMass, 0.001f);
        foreach (var wc in wheels)
        {
            Assert.True(wc.IsGrounded);
            wc.GetWorldPose(out var p, out _);
            Assert.Equal(0.35f, p.Y, 0.02f);
            Assert.True(wc.GetGroundHit(out var hit) && hit.Collider!.GameObject.Name == "floor");
        }

        wheels[2].MotorTorque = wheels[3].MotorTorque = 500;
        for (int i = 0; i < 120; i++) w.Tick(1 / 60f);
        Assert.True(car.Transform.Position.X > 3, $"x = {car.Transform.Position.X}");
        Assert.True(MathF.Abs(car.Transform.Position.Z) < 0.2f);
        Assert.True(wheels[2].Rpm > 50);
        Assert.Throws<InvalidOperationException>(() => rb.CenterOfMass = Vector3.Zero);

        // A disabled wheel leaves the vehicle; the last one removes it.
        var physics = PhysicsSystem.Of(w).Physics;
        var vehicle = physics.FindVehicle(rb.Body!)!;
        wheels[0].Enabled = false;
        Assert.Equal(3, vehicle.Wheels.Count);
        foreach (var wc in wheels) wc.Enabled = false;
        Assert.Null(physics.FindVehicle(rb.Body!));
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_its_wheels_roll_along()
    {
        var w = FlatWorld();
        var (car, rb, wheels) = BuildCar(w, new Vector3(0, 0.6f, 0));
        rb.IsKinematic = true;
        w.Tick(1 / 60f);
        var physics = PhysicsSystem.Of(w);
        for (int i = 1; i <= 30; i++)
        {
            car.Transform.Position = new Vector3(0, 0.6f, i * 0.1f);
            w.Tick(1 / 60f);
        }
        // Moving 0.1 m a frame (a fixed step lands in most frames): the wheels roll at about 6 m/s.
        Assert.InRange(wheels[0].Wheel!.AngularVelocity, 4f / 0.35f, 7f / 0.35f);

        // At rest the body stops exactly where its object is, and rays meet it there.
        w.Tick(1 / 60f);
        w.Tick(1 / 60f);
        Assert.Equal(Vector3.Zero, rb.Body!.Velocity);
        Near(new Vector3(0, 0.9f, 3f), rb.Body.Position, 0.0001f);
        Assert.True(physics.Raycast(new Vector3(0, 0.9f, 20), -Vector3.UnitZ, 30, LayerMask.All, out var hit));
        Assert.Equal(20 - 3 - 2f, hit.Distance, 0.01f);
    }
}
