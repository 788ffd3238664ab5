using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Vehicles;

public class CarControlTests
{
    /// <summary>A world with the game's templates and a flat floor, and a car of <paramref name="kind"/> standing on it.</summary>
    private static (World world, Car car, CarControl control) Parked(int kind = 0)
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        using var _ = world.Enter();
        CombatLayers.Setup(world);
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var car = world.Templates.Instantiate(world.Templates.Get(VehicleTemplates.TemplateName(VehicleTemplates.Cars[kind]))!,
            new Vector3(0, VehicleSpawner.DropHeight, 0), Quaternion.Identity).GetComponent<Car>()!;
        for (int i = 0; i < 180; i++) world.Tick(1 / 60f); // settled on its springs, and asleep
        return (world, car, car.car!);
    }

    [Theory]
    [InlineData(42f, true, 1f, 0f)]       // 151.2 km/h is past the default top speed of 150
    [InlineData(41.6f, true, 1f, 500f)]   // 149.8 km/h still pulls: 3000 / 6 × 1
    [InlineData(10f, true, -0.5f, -250f)] // reverse
    [InlineData(10f, false, 1f, 0f)]      // engine off
    [InlineData(float.NaN, true, 1f, 0f)]
    public void Torque_is_the_engines_over_the_gear_ratio_and_none_past_top_speed(float metresPerSecond, bool engine, float throttle, float expected)
    {
        var (world, _, c) = Parked();
        using var _w = world;
        c.CurrentGear = 1;
        c.IsEngineStarted = engine;
        Assert.Equal(expected, c.WheelTorque(metresPerSecond * 3.6f, throttle), 3);
    }

    [Theory]
    [InlineData(new float[0], 0, 600f)]
    [InlineData(new float[] { 0f }, 0, 600f)]
    [InlineData(new float[] { float.NaN, 2f }, 0, 600f)]
    [InlineData(new float[] { -3f }, 0, 600f)]
    [InlineData(new float[] { 4f, 2f }, 1, 300f)]
    [InlineData(new float[] { 4f, 2f }, 7, 150f)] // a gear past the list is put back to the first
    public void A_gear_list_that_is_empty_or_holds_no_usable_ratio_counts_as_ratio_one(float[] ratios, int gear, float torque)
    {
        var (world, car, c) = Parked();
        using var _w = world;
        using var _e = world.Enter();
        car.Enabled = false;
        c.GearRatio = ratios;
        c.EngineTorque = 600;
        c.CurrentGear = gear;
        c.StartEngine(true);
        c.Controller(new Vector2(0, 1), false);
        world.Tick(1 / 60f);
        Assert.True(float.IsFinite(c.EngineRPM));
        Assert.Equal(torque, c.Wheel_RL!.MotorTorque, 3);
        Assert.Equal(torque, c.Wheel_RR!.MotorTorque, 3);
    }

    [Theory]
    // ratios 8, 6, 4.5, 3.5; engine between 800 and 2400 revolutions
    [InlineData(0, 310f, 1)] // 2480 at the top: up to the first gear below it (6: 1860)
    [InlineData(1, 120f, 0)] // 720 at the bottom: down to the highest gear above 800 (8: 960)
    [InlineData(2, 0f, 2)]   // standing still: no gear lifts it, so it stays
    [InlineData(3, 1000f, 3)] // over the top in the highest gear: no gear brings it down, so it stays
    [InlineData(1, 250f, 1)] // 1500: in range
    public void Gears_shift_by_the_engines_revolutions(int gear, float wheelRpm, int expected)
    {
        var (world, _, c) = Parked();
        using var _w = world;
        c.GearRatio = [8f, 6f, 4.5f, 3.5f];
        c.MaxEngineRPM = 2400;
        c.MinEngineRPM = 800;
        c.CurrentGear = gear;
        c.EngineRPM = wheelRpm * c.GearRatio[gear];
        c.ShiftGears(wheelRpm);
        Assert.Equal(expected, c.CurrentGear);
    }

    [Fact]
    public void The_driver_s_input_is_held_while_steering_released_by_zero_input_and_by_silence()
    {
        var (world, car, c) = Parked(1);
        using var _w = world;
        using var _e = world.Enter();
        Assert.True(car.GetComponent<Rigidbody>()!.Body!.IsSleeping);
        // Nobody drives: the engine is off, the rear wheels are braked.
        Assert.False(c.IsEngineStarted);
        Assert.Equal(CarControl.RearBrakeTorque, c.Wheel_RL!.BrakeTorque);
        Assert.Equal(0, c.Wheel_FL!.BrakeTorque);

        // Someone takes the wheel: the engine starts and the brakes let go.
        var driver = world.Templates.Instantiate(world.Templates.Get(Presets.TemplateName(0))!, new Vector3(3, 0, 0), Quaternion.Identity);
        driver.GetComponent<CharacterSystem>()!.UserID = "u1";
        world.Tick(1 / 60f);
        Assert.True(car.GetInTheVehicle(driver.GetComponent<CharacterDriver>(), 0));
        world.Tick(1 / 60f);
        world.Tick(1 / 60f);
        Assert.True(car.hasDriver && c.IsEngineStarted);
        Assert.Equal(0, c.Wheel_RL.BrakeTorque);
        Assert.Equal(car.Seats[0].Transform, driver.Transform.Parent);

        car.Drive(new Vector2(1, 1), false);
        Assert.True(car.incontrol);
        world.Tick(1 / 60f);
        // Input is used once and cleared; the car gives it again every frame.
        Assert.Equal(Vector2.Zero, c.inputAxis);
        Assert.Equal(c.SteerAngle, c.Wheel_FL.SteerAngle);
        Assert.Equal(c.SteerAngle, c.Wheel_FR!.SteerAngle);
        Assert.Equal(c.SteerAngle, c.steerAngleTemp);

        car.Drive(Vector2.Zero, true);
        Assert.True(car.incontrol);
        car.Drive(Vector2.Zero, false);
        Assert.False(car.incontrol);

        car.Drive(new Vector2(0, 1), false);
        for (int i = 0; i < 20; i++) world.Tick(1 / 60f);
        Assert.True(car.incontrol);
        for (int i = 0; i < 30; i++) world.Tick(1 / 60f);
        Assert.False(car.incontrol); // half a second without input: let go
    }

    [Theory]
    [InlineData(0, 4)] // the jeep drives all four wheels
    [InlineData(1, 2)] // the pickup the rear two
    public void The_engine_drives_the_wheels_of_the_cars_kind(int kind, int driven)
    {
        var (world, car, c) = Parked(kind);
        using var _w = world;
        using var _e = world.Enter();
        car.Enabled = false;
        c.StartEngine(true);
        c.Controller(new Vector2(0, 1), false);
        world.Tick(1 / 60f);
        var wheels = new[] { c.Wheel_FL!, c.Wheel_FR!, c.Wheel_RL!, c.Wheel_RR! };
        Assert.Equal(driven, wheels.Count(w => w.MotorTorque > 0));
        Assert.All(wheels, w => Assert.Equal(0, w.BrakeTorque));
        Assert.InRange(c.Networkaudiopitch, 1, 2);
    }
}
