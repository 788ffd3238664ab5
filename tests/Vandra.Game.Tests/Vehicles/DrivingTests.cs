using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Vehicles;

public class DrivingTests
{
    /// <summary>A host and two clients; A drives the jeep and B rides in the seat beside A.</summary>
    private static (VehicleFixture v, NetworkManager host, NetworkManager a, NetworkManager b, Car car, PlayerCharacter sa, PlayerCharacter sb, PlayerCharacter mineA, PlayerCharacter mineB) Seated()
    {
        var v = new VehicleFixture();
        var f = v.F;
        var (host, a, b, sa, sb, car, mineA, mineB) = v.TwoPlayersAndAJeep();
        using (host.World.Enter()) sb.PlaceAt(new Vector3(1.5f, 0, 1.5f));
        f.Frames(30);
        VehicleFixture.Use(mineA, car.Transform.Position + new Vector3(0, 1, 0));
        Assert.True(f.RunUntil(() => car.SeatsData.StartsWith("user-A,", StringComparison.Ordinal)));
        using (b.World.Enter()) mineB.GetComponent<CharacterDriver>()!.PickupCarCallback(CombatFixture.CopyOn<Car>(b, car)!);
        Assert.True(f.RunUntil(() => car.SeatsData == "user-A,user-B,none,none,"
            && VehicleFixture.RidesIn(mineA, CombatFixture.CopyOn<Car>(a, car)!, 0) && VehicleFixture.RidesIn(mineB, CombatFixture.CopyOn<Car>(b, car)!, 1)));
        return (v, host, a, b, car, sa, sb, mineA, mineB);
    }

    [Fact]
    public void The_driver_steers_the_car_on_the_server_and_every_client_sees_it_move()
    {
        var (v, host, a, b, car, sa, _, mineA, mineB) = Seated();
        using var _v = v;
        var start = car.Transform.Position;
        var driver = mineA.GetComponent<CharacterDriver>()!;
        // Full throttle a little to the right for four seconds, as the controls send it every frame.
        for (int i = 0; i < 240; i++)
        {
            using (a.World.Enter()) driver.Drive(new Vector2(0.3f, 1), false);
            v.F.Tick();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        var moved = car.Transform.Position - start;
        Assert.True(moved.X > 12, $"the jeep only got to {moved}");
        Assert.True(moved.Z < -0.5f, "steering right did not turn it right");
        Assert.True(car.car!.Speed > 25, $"only {car.car.Speed} km/h");
        // The clients' copies follow: kinematic, near the server's pose, the riders with them.
        var onB = CombatFixture.CopyOn<Car>(b, car)!;
        Assert.True(onB.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(Vector3.Distance(onB.Transform.Position, car.Transform.Position) < 2.5f);
        Assert.True(Vector3.Distance(mineB.Transform.Position, onB.Seats[1].Transform.Position) < 0.01f);
        // The driver, as B sees it, sits facing where the car faces after the turn.
        var aOnB = CombatFixture.CopyOn<PlayerCharacter>(b, sa)!;
        Assert.True(MathF.Abs(Quaternion.Dot(aOnB.Transform.Rotation, onB.Seats[0].Transform.Rotation)) > 0.9999f);
        Assert.True(Vector3.Dot(aOnB.Transform.Forward, Vector3.UnitX) < 0.99f, "the car did not turn");
        Assert.True(onB.car!.steerAngleTemp > 0);
        // Its drawn wheels stand on the ground under their mounts and roll.
        foreach (var wheel in onB.GetComponentsInChildren<WheelAlignment>())
        {
            var wc = wheel.CorrespondingCollider!;
            Assert.True(wc.IsGrounded);
            Assert.InRange(wheel.Transform.Position.Y - wc.Wheel!.Hit.Point.Y, wc.Radius - 0.1f, wc.Radius + 0.1f);
            Assert.NotEqual(0, wheel.RotationValue);
        }

        // Letting go (the controls send zero): the last input is not applied again, and the car coasts, slowing down.
        float released = car.car.Speed;
        for (int i = 0; i < 180; i++)
        {
            using (a.World.Enter()) driver.Drive(Vector2.Zero, false);
            v.F.Tick();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        Assert.False(car.incontrol);
        Assert.True(car.car.Speed < released * 0.9f, $"still at {car.car.Speed} km/h");
        Assert.Equal(0, car.car.motorInput);
        Assert.Equal(0, sa.Corrections);
    }

    [Fact]
    public void Driving_input_is_clamped_and_refused_from_passengers_other_clients_and_the_dead()
    {
        var (v, host, a, b, car, sa, sb, mineA, mineB) = Seated();
        using var _v = v;
        var f = v.F;
        var driverA = mineA.GetComponent<CharacterDriver>()!;

        // Past the limits and many in one frame: the server keeps the last, clamped.
        for (int i = 0; i < 40; i++) Forge.Command(driverA, "CmdDrive", new Vector2(i, -i), false);
        Forge.Command(driverA, "CmdDrive", new Vector2(5, -7), true);
        Assert.True(f.RunUntil(() => car.inputTemp == new Vector2(1, -1) && car.brakeTemp));
        Assert.Equal(0, CombatFixture.ServerSideOf(host, a).Faults);

        // A number that is no number is dropped and counted against the sender.
        Forge.Command(driverA, "CmdDrive", new Vector2(float.NaN, 0.5f), false);
        Assert.True(f.RunUntil(() => CombatFixture.ServerSideOf(host, a).Faults == 1));
        Assert.Equal(new Vector2(1, -1), car.inputTemp);

        // A passenger's steering does nothing.
        Forge.Command(mineB.GetComponent<CharacterDriver>()!, "CmdDrive", new Vector2(0.5f, 0.5f), false);
        f.Frames(20);
        Assert.Equal(new Vector2(1, -1), car.inputTemp);

        // B steering A's character: the client will not send it, and the server refuses it when sent anyway.
        var aOnB = CombatFixture.CopyOn<PlayerCharacter>(b, sa)!.GetComponent<CharacterDriver>()!;
        using (b.World.Enter()) aOnB.Drive(new Vector2(0.2f, 0.2f), false);
        VehicleFixture.Unchecked(b, aOnB, "CmdDrive", w => { w.WriteVector2(new Vector2(0.2f, 0.2f)); w.WriteBool(false); });
        Assert.True(f.RunUntil(() => CombatFixture.ServerSideOf(host, b).Faults == 1));
        Assert.Equal(new Vector2(1, -1), car.inputTemp);

        // A dead driver steers nothing.
        using (host.World.Enter()) sa.NetworkHP = 0;
        f.Frames(5);
        Forge.Command(driverA, "CmdDrive", new Vector2(0.1f, 0.1f), false);
        f.Frames(20);
        Assert.NotEqual(new Vector2(0.1f, 0.1f), car.inputTemp);
        Assert.Equal("none,user-B,none,none,", car.SeatsData);
    }

    [Fact]
    public void Ramming_deals_saturated_damage_credited_to_the_driver_and_spares_the_cars_own_riders()
    {
        var (v, host, a, b, car, sa, sb, mineA, _) = Seated();
        using var _v = v;
        var f = v.F;
        // Two targets ahead of the car: a probe that records the hit and a character.
        var probe = Probe(host, new Vector3(12, 0, 3.5f));
        var victim = f.SpawnPlayer(host, host.Connections.First(c => c.IsLocal), "V", 3);
        using (host.World.Enter()) victim.PlaceAt(new Vector3(24, 0, 3.5f));
        f.Frames(10);
        var rb = car.GetComponent<Rigidbody>()!;
        // Launched at 45 m/s along +X (the car's forward): 8 × 45 = 360 saturates at 255.
        using (host.World.Enter()) rb.Velocity = new Vector3(45, 0, 0);
        Assert.True(f.RunUntil(() => probe.Hits.Count > 0, 3));
        var hit = probe.Hits[0];
        Assert.Equal(255, hit.Damage);
        Assert.Equal(sa.NetID, hit.ID);
        Assert.Equal(CarDamage.RamTeam, hit.Team);
        Assert.True(Vector3.Dot(Vector3.Normalize(hit.Normal), Vector3.UnitX) > 0.9f);
        Assert.True(f.RunUntil(() => victim.HP == 0, 3));
        Assert.Equal(sa.NetID, victim.LastHitByID);
        // The car's own riders and body are never rammed.
        Assert.Equal(100, sa.HP);
        Assert.Equal(100, sb.HP);
        Assert.Equal(2, car.GetComponentInChildren<CarDamage>()!.Rams);
    }

    [Fact]
    public void A_car_with_nobody_in_the_first_seat_rams_without_an_attacker()
    {
        using var v = new VehicleFixture();
        var host = v.Server();
        var car = VehicleFixture.Spawn(host, 1, new Vector3(0, VehicleSpawner.DropHeight, 0));
        var probe = Probe(host, new Vector3(0, 0, 4));
        v.F.Frames(120);
        Assert.True(car.GetComponent<Rigidbody>()!.Body!.IsSleeping);
        // Pushed at 10 m/s toward the probe, braked (nobody drives): it arrives a little slower.
        using (host.World.Enter()) car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        Assert.True(v.F.RunUntil(() => probe.Hits.Count > 0, 3));
        Assert.Equal(-1, probe.Hits[0].ID);
        Assert.InRange(probe.Hits[0].Damage, 8 * 6, 8 * 10);
    }

    [Fact]
    public void A_destroyed_car_puts_its_riders_out_alive_leaves_a_wreck_and_goes()
    {
        var (v, host, a, b, car, sa, sb, mineA, mineB) = Seated();
        using var _v = v;
        var f = v.F;
        var onB = CombatFixture.CopyOn<Car>(b, car)!;
        // A rifle round through the body first: the car is hurt, not destroyed.
        using (host.World.Enter()) car.GameObject.SendMessage("OnHit", new DamagePackage(car.Transform.Position, Vector3.UnitX, Vector3.UnitY, 30, sb.NetID, 0));
        Assert.True(f.RunUntil(() => onB.HP == car.HPmax - 30));
        using (host.World.Enter()) car.ApplyDamage(255, Vector3.UnitY, sb.NetID, 0);
        Assert.True(f.RunUntil(() => onB.HP == 0 && VehicleFixture.Walks(sa) && VehicleFixture.Walks(sb) && VehicleFixture.Walks(mineA) && VehicleFixture.Walks(mineB)));
        Assert.True(sa.IsAlive && sb.IsAlive && mineA.IsAlive);
        Assert.Equal(100, sa.HP);
        Assert.Equal("none,none,none,none,", car.SeatsData);
        Assert.True(f.RunUntil(() => onB.DeadBodiesSpawned == 1 && onB.LastDeadBody != null));
        Assert.NotNull(onB.LastDeadBody!.Transform.Find("Body")!.GameObject.GetComponent<BoxCollider>());
        Assert.Equal(sb.NetID, car.LastHitByID);
        // Five seconds later the car is gone everywhere; its riders are not.
        Assert.True(f.RunUntil(() => !car && !onB, 8));
        f.Frames(10);
        Assert.True(sa && mineA && mineB && sb.IsAlive);
        Assert.True(VehicleFixture.Walks(mineB));
    }

    /// <summary>Something on the character layer that records the "DirectDamage" it receives.</summary>
    private static DamageProbe Probe(NetworkManager server, Vector3 at)
    {
        using (server.World.Enter())
        {
            var go = new GameObject(server.World, "Probe") { Layer = CombatLayers.Character };
            go.Transform.Position = at;
            var cc = go.AddComponent<CapsuleController>();
            cc.Center = new Vector3(0, 0.9f, 0);
            return go.AddComponent<DamageProbe>();
        }
    }
}

public sealed class DamageProbe : Component
{
    public readonly List<DamagePackage> Hits = new();
    private void DirectDamage(DamagePackage pack) => Hits.Add(pack);
}
