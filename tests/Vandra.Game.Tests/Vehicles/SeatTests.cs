using System.Globalization;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Vehicles;

public class SeatTests
{
    [Fact]
    public void Characters_board_by_their_use_ray_ride_on_every_peer_and_get_out_beside_the_car()
    {
        using var v = new VehicleFixture();
        var f = v.F;
        var (host, a, b, sa, sb, car, mineA, mineB) = v.TwoPlayersAndAJeep();
        var carOnA = CombatFixture.CopyOn<Car>(a, car)!;
        var carOnB = CombatFixture.CopyOn<Car>(b, car)!;
        Assert.True(f.RunUntil(() => car.SeatsData == "none,none,none,none," && carOnB.SeatsData == car.SeatsData));
        Assert.Equal(car.NetId.ToString(CultureInfo.InvariantCulture), carOnB.VehicleID);
        f.Frames(60);

        // A looks at the car's side and uses it: the server's ray gives the car "Pickup", and A gets the driver's seat.
        VehicleFixture.Use(mineA, car.Transform.Position + new Vector3(0, 1, 0));
        Assert.True(f.RunUntil(() => VehicleFixture.RidesIn(sa, car, 0) && VehicleFixture.RidesIn(mineA, carOnA, 0)
            && CombatFixture.CopyOn<PlayerCharacter>(b, sa) is { } aOnB && VehicleFixture.RidesIn(aOnB, carOnB, 0)));
        Assert.Equal("user-A,none,none,none,", car.SeatsData);
        Assert.Equal(car.SeatsData, carOnB.SeatsData);
        Assert.True(car.hasDriver && carOnB.hasDriver);
        // Every client (the host's among them) hears of the seat once.
        Assert.Equal(3, v.Logged("Found a vehicle netID(" + car.NetId.ToString(CultureInfo.InvariantCulture) + ") callback : Find open seat ID = 0"));

        // B is too far away to get in; once beside the car it takes the next seat.
        var driverB = mineB.GetComponent<CharacterDriver>()!;
        using (b.World.Enter()) driverB.PickupCarCallback(carOnB);
        f.Frames(20);
        Assert.Equal(1, sb.GetComponent<CharacterDriver>()!.RefusedRequests);
        Assert.Equal("user-A,none,none,none,", car.SeatsData);
        using (host.World.Enter()) sb.PlaceAt(new Vector3(2.5f, 0, 1.2f));
        Assert.True(f.RunUntil(() => Vector3.Distance(mineB.Transform.Position, new Vector3(2.5f, 0, 1.2f)) < 0.1f));
        using (b.World.Enter()) driverB.PickupCarCallback(carOnB);
        Assert.True(f.RunUntil(() => carOnA.SeatsData == "user-A,user-B,none,none," && VehicleFixture.RidesIn(mineB, carOnB, 1)));

        // Riding, A can't take a second car.
        var other = VehicleFixture.Spawn(host, 1, new Vector3(0, VehicleSpawner.DropHeight, -4f), 90);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<Car>(a, other) != null));
        using (a.World.Enter()) mineA.GetComponent<CharacterDriver>()!.PickupCarCallback(CombatFixture.CopyOn<Car>(a, other)!);
        f.Frames(20);
        Assert.Equal(1, sa.GetComponent<CharacterDriver>()!.RefusedRequests);
        Assert.Equal("none,none,none,none,", other.SeatsData);

        // A gets out (F leaves and uses in one frame): the seat frees on every peer and A stands on the ground
        // beside the car, able to walk; the use that follows does not put A back in.
        var heard = sa.GameObject.AddComponent<OutOfVehicleProbe>();
        using (a.World.Enter())
        {
            mineA.GetComponent<CharacterDriver>()!.OutVehicle();
            mineA.GetComponent<CharacterDriver>()!.PickupCarCallback(carOnA);
        }
        Assert.True(f.RunUntil(() => carOnB.SeatsData == "none,user-B,none,none," && VehicleFixture.Walks(sa) && VehicleFixture.Walks(mineA)
            && CombatFixture.CopyOn<PlayerCharacter>(b, sa) is { } aOnB && VehicleFixture.Walks(aOnB)));
        f.Frames(10);
        Assert.Equal(2, sa.GetComponent<CharacterDriver>()!.RefusedRequests);
        Assert.Equal([false], heard.Heard); // an ordinary car drops nobody by parachute
        Assert.True(VehicleFixture.RidesIn(mineB, carOnB, 1));
        Assert.True(car.DistanceTo(sa.Transform.Position + new Vector3(0, 0.9f, 0)) is > 0.3f and < 2f);
        Assert.InRange(sa.Transform.Position.Y, -0.01f, 0.2f);
        Assert.True(f.RunUntil(() => Vector3.Distance(mineA.Transform.Position, sa.Transform.Position) < 0.3f), "the owner and the server disagree on where A got out");
        Assert.Equal(0, sa.Corrections);
    }

    [Fact]
    public void Seat_texts_name_riders_by_user_id_and_a_short_text_changes_nothing()
    {
        using var v = new VehicleFixture();
        var host = v.Server();
        var car = VehicleFixture.Spawn(host, 1, new Vector3(0, 0.4f, 10));
        v.F.Frames(2);
        using (host.World.Enter())
        {
            car.OnSeatDataChanged("P1,none,P3,none,");
            Assert.Equal(["P1", "none", "P3", "none"], car.Seats.Select(s => s.PassengerID));
            car.OnSeatDataChanged("P7,P8,");
            Assert.Equal(["P1", "none", "P3", "none"], car.Seats.Select(s => s.PassengerID));
            // Parts that could not be a rider's id read as empty seats.
            car.OnSeatDataChanged(",none,P3,none,");
            Assert.Equal("none", car.Seats[0].PassengerID);
            // Nobody carries P3: the seat keeps its id and nobody is seated; the published text names it.
            car.UpdatePassengerOnSeats();
            Assert.False(car.hasDriver);
            Assert.Equal("none,none,P3,none,", car.SeatsData);
            Assert.Equal(0, car.FindOpenSeatID());
        }
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData(" none ", false)]
    [InlineData("a,b", false)]
    [InlineData(",", false)]
    [InlineData("user-7", true)]
    [InlineData("nonesuch", true)]
    public void User_ids_that_could_not_stand_in_a_seat_text_are_refused_at_join(string id, bool joins)
    {
        using var v = new VehicleFixture();
        var f = v.F;
        var host = v.Server();
        var client = v.Client(host);
        Assert.Equal(joins, PlayerLobby.AcceptableId(id));
        var conn = CombatFixture.ServerSideOf(host, client);
        CombatFixture.Choose(client, "X");
        using (client.World.Enter()) Vandra.gameManager!.UserID = id;
        var connector = f.Connector(host, conn);
        using (client.World.Enter()) connector.RequestSpawn(0);
        bool spawned = f.RunUntil(() => conn.PlayerObject?.GetComponent<PlayerCharacter>() != null, joins ? 5 : 1);
        Assert.Equal(joins, spawned);
    }
}

public sealed class OutOfVehicleProbe : Component
{
    public readonly List<bool> Heard = new();
    private void OnOutOfVehicle(bool needParachute) => Heard.Add(needParachute);
}
