using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class VehicleTests
{
    public static readonly TheoryData<int> Rates = new() { 30, 60, 120 };

    private const float Mass = 1200f;
    private const float MountY = -0.15f;
    private const float Radius = 0.35f;
    private const float Travel = 0.3f;

    /// <summary>A 1200 kg car: a low box body and four wheels, the front pair at +Z; wheels 0, 1 front, 2, 3 rear.</summary>
    private sealed class TestCar
    {
        public readonly PhysicsWorld World;
        public readonly PhysicsBody Body;
        public readonly WheelVehicle Vehicle;
        public readonly float Dt;

        public TestCar(PhysicsWorld world, Vector3 position, int rate, float yawDegrees = 0)
        {
            World = world;
            Dt = 1f / rate;
            world.SubstepCount = rate < 60 ? 2 : 1;
            Body = world.CreateBody(BodyType.Dynamic, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
            Body.AddBox(new Vector3(1.8f, 0.6f, 4.2f), new Vector3(0, 0.25f, 0), Quaternion.Identity);
            Body.Mass = Mass;
            Vehicle = world.CreateVehicle(Body);
            foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
            {
                var w = Vehicle.AddWheel(new Vector3(x, MountY, z));
                w.Radius = Radius;
                w.SuspensionDistance = Travel;
            }
        }

        public Wheel this[int i] => Vehicle.Wheels[i];
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Body.Orientation);
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Body.Orientation);
        public float Speed => Vector3.Dot(Body.Velocity, Forward);

        public void Drive(float throttle, float steer, float brake)
        {
            for (int i = 0; i < 4; i++)
            {
                this[i].MotorTorque = i >= 2 ? throttle : 0;
                this[i].SteerAngle = i < 2 ? steer : 0;
                this[i].BrakeTorque = brake;
            }
        }

        /// <summary>Steps for <paramref name="seconds"/>, failing at once on a non-finite or flying body.</summary>
        public void Run(float seconds, Action? perStep = null)
        {
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                perStep?.Invoke();
                World.Step(Dt);
                var p = Body.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), "the body left the finite numbers");
                Assert.True(Body.Velocity.Length() < 80, $"the body flew off at {Body.Velocity}");
            }
        }
    }

    /// <summary>Height of the body's origin above flat ground when the car rests on its springs.</summary>
    private static float RideHeight(float spring = 35000f) => Radius + Travel - Mass * Scenes.Gravity / (4 * spring) - MountY;

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_car_dropped_on_flat_ground_settles_at_its_ride_height_and_falls_asleep(int rate)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world, 200);
        var car = new TestCar(world, new Vector3(0, 1.5f, 0), rate);
        float lowest = float.MaxValue;
        car.Run(6, () => lowest = MathF.Min(lowest, car.Body.Position.Y));

        Assert.Equal(RideHeight(), car.Body.Position.Y, 0.02f);
        // The landing compresses the springs but never lets the body touch the ground.
        Assert.True(lowest > 0.4f, $"the body sank to {lowest}");
        Assert.True(car.Up.Y > 0.999f);
        Assert.True(Vector3.Distance(new Vector3(0, car.Body.Position.Y, 0), car.Body.Position) < 0.02f, "a car left alone slid");
        for (int i = 0; i < 4; i++) Assert.True(car[i].IsGrounded);
        car.Run(4);
        Assert.True(car.Body.IsSleeping, "a car left alone keeps working");
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Throttle_accelerates_straight_and_the_brakes_stop_the_car(int rate)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world, 600);
        var car = new TestCar(world, new Vector3(0, RideHeight(), -250), rate);
        car.Run(2);
        Assert.True(car.Body.IsSleeping);
        car.Drive(600, 0, 0); // wakes it
        car.Run(5);
        float speed = car.Speed;
        Assert.InRange(speed, 8, 30);
        Assert.True(MathF.Abs(car.Body.Position.X) < 0.3f, $"drifted sideways to x = {car.Body.Position.X}");
        Assert.InRange(car[2].Rpm, speed / Radius * 60 / MathF.Tau * 0.9f, speed / Radius * 60 / MathF.Tau * 1.3f);

        car.Drive(0, 0, 1500);
        var from = car.Body.Position;
        car.Run(6);
        Assert.True(MathF.Abs(car.Speed) < 0.05f, $"still moving at {car.Speed}");
        float stop = Vector3.Distance(from, car.Body.Position);
        // Braking at about 0.4 g to 0.9 g.
        Assert.InRange(stop, speed * speed / (2 * 9f), speed * speed / (2 * 4f));
        Assert.True(MathF.Abs(car.Body.Position.X) < 0.5f);
        Assert.True(car.Up.Y > 0.99f);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Steering_turns_the_car_round_a_circle_without_rolling_it(int rate)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world, 400);
        var car = new TestCar(world, new Vector3(0, RideHeight(), 0), rate);
        car.Run(0.5f);
        float heading = 0, lastYaw = 0, minUp = 1;
        car.Run(12, () =>
        {
            car.Drive(400, 25, 0);
            float yaw = MathF.Atan2(car.Forward.X, car.Forward.Z);
            float d = yaw - lastYaw;
            if (d > MathF.PI) d -= MathF.Tau;
            if (d < -MathF.PI) d += MathF.Tau;
            heading += d;
            lastYaw = yaw;
            minUp = MathF.Min(minUp, car.Up.Y);
        });
        // Positive steering turns right (clockwise seen from above) by more than a full turn.
        Assert.True(heading > MathF.Tau, $"turned only {heading} rad");
        Assert.True(minUp > 0.95f, $"rolled to up.y = {minUp}");
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_braked_car_holds_on_a_slope_and_a_free_one_rolls_down(int rate)
    {
        using var world = new PhysicsWorld();
        // A 12° ramp rising along +Z, wide and long.
        float deg = 12, rise = 80 * MathF.Tan(deg * MathF.PI / 180);
        world.CreateStaticMesh([new(-40, 0, -40), new(40, 0, -40), new(-40, rise, 40), new(40, rise, 40)], [0, 2, 1, 1, 2, 3]);
        float hAt0 = rise / 2;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -deg * MathF.PI / 180);
        var braked = new TestCar(world, new Vector3(-10, hAt0 + RideHeight() + 0.05f, 0), rate);
        braked.Body.Orientation = tilt;
        var free = new TestCar(world, new Vector3(10, hAt0 + RideHeight() + 0.05f, 0), rate);
        free.Body.Orientation = tilt;
        braked.Drive(0, 0, 1000);
        free.Drive(0, 0, 0);
        braked.Run(1);
        var held = braked.Body.Position;
        braked.Run(5);
        Assert.True(Vector3.Distance(held, braked.Body.Position) < 0.05f, $"the braked car crept {Vector3.Distance(held, braked.Body.Position)} m");
        Assert.True(free.Body.Position.Z < -5, $"the free car stayed at z = {free.Body.Position.Z}");
        Assert.True(free.Up.Y > 0.9f && braked.Up.Y > 0.9f);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Driving_over_a_bump_lifts_the_car_a_little_and_it_drives_on(int rate)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world, 400);
        // A 15 cm rounded bump across the road at z = 0: a low box with a mesh ramp each side.
        Scenes.StaticBox(world, new Vector3(0, 0.075f, 0), new Vector3(10, 0.15f, 0.6f));
        world.CreateStaticMesh([new(-5, 0, -0.8f), new(5, 0, -0.8f), new(-5, 0.15f, -0.3f), new(5, 0.15f, -0.3f)], [0, 2, 1, 1, 2, 3]);
        world.CreateStaticMesh([new(-5, 0.15f, 0.3f), new(5, 0.15f, 0.3f), new(-5, 0, 0.8f), new(5, 0, 0.8f)], [0, 2, 1, 1, 2, 3]);
        var car = new TestCar(world, new Vector3(0, RideHeight(), -60), rate);
        car.Run(0.5f);
        car.Drive(500, 0, 0);
        car.Run(6);
        Assert.True(car.Speed > 8, $"only {car.Speed} m/s before the bump");
        Assert.True(car.Body.Position.Z < -5, "reached the bump too early");
        float highest = 0, minUp = 1;
        car.Run(4, () => { highest = MathF.Max(highest, car.Body.Position.Y); minUp = MathF.Min(minUp, car.Up.Y); });
        Assert.True(car.Body.Position.Z > 10, "did not get over the bump");
        Assert.True(highest < RideHeight() + 0.35f, $"bounced to {highest}");
        Assert.True(minUp > 0.97f, $"pitched to up.y = {minUp}");
        Assert.Equal(RideHeight(), car.Body.Position.Y, 0.05f);
    }

    [Fact]
    public void A_kinematic_copy_probes_the_ground_and_rolls_with_its_speed()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world, 200);
        var car = new TestCar(world, new Vector3(0, RideHeight(), 0), 60);
        car.Body.Type = BodyType.Kinematic;
        for (int i = 0; i < 60; i++)
        {
            car.Body.DriveTo(car.Body.Position + new Vector3(0, 0, 5f / 60f), car.Body.Orientation, 1f / 60f, 10);
            world.Step(1f / 60f);
        }
        Assert.Equal(5, car.Body.Position.Z, 0.05f);
        Assert.Equal(RideHeight(), car.Body.Position.Y, 0.001f);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(car[i].IsGrounded);
            Assert.Equal(5 / Radius, car[i].AngularVelocity, 0.1f);
            Assert.Equal(Mass * Scenes.Gravity / (4 * 35000f), car[i].Compression, 0.01f);
        }
    }

    [Fact]
    public void Settings_are_checked_and_inputs_that_are_not_numbers_are_ignored()
    {
        using var world = new PhysicsWorld();
        var car = new TestCar(world, Vector3.Zero, 60);
        var w = car[0];
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Radius = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Spring = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.RollInfluence = 2);
        w.MotorTorque = 100; w.MotorTorque = float.NaN;
        w.BrakeTorque = -5;
        w.SteerAngle = 500;
        Assert.Equal(100, w.MotorTorque);
        Assert.Equal(0, w.BrakeTorque);
        Assert.Equal(80, w.SteerAngle);
        world.RemoveBody(car.Body);
        world.Step(1f / 60f);
        Assert.True(car.Vehicle.IsRemoved);
        Assert.Empty(world.Vehicles);
    }
}
