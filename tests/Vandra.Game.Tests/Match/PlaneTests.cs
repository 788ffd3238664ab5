using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

public class PlaneTests
{
    private static T On<T>(NetworkManager peer, Func<T> f) { using (peer.World.Enter()) return f(); }

    private static void SetBots(NetworkManager peer, int bots) => On(peer, () => Vandra.gameManager!.BotNumber = bots);

    /// <summary>The battle start as the rules run it: the countdown runs out, the plane leaves, everybody boards.</summary>
    internal static Airplane Launch(CombatFixture f, NetworkManager server) => SkyField.StartBattle(f, server);

    private static string[] Riders(Airplane p) => p.SeatsData.Split(',').Where(x => x.Length > 0 && x != PlaneSeat.Empty).ToArray();

    /// <summary>A server and a client, a player on each ("H" the server's own, "C" the client's), and the plane launched.</summary>
    private static (NetworkManager host, NetworkManager client, PlayerCharacter a, PlayerCharacter b, Airplane plane) TwoRiders(CombatFixture f, int bots)
    {
        var host = SkyField.Server(f);
        var client = f.Client(host);
        var a = f.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var b = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "C", 1);
        SetBots(host, bots);
        return (host, client, a, b, Launch(f, host));
    }

    [Fact]
    public void The_plane_empties_its_seats_at_500_units_and_is_gone_at_1000_on_the_host_and_a_client()
    {
        using var f = new CombatFixture();
        var (host, client, a, b, plane) = TwoRiders(f, 2);

        // The route: from the launch circle around the centre, level, towards the centre.
        var start = plane.initialPos;
        Assert.Equal(PlaneTemplates.RouteRadius, new Vector2(start.X, start.Z).Length(), 2);
        Assert.Equal(PlaneTemplates.FlightHeight, start.Y, 3);
        Assert.Equal(0, plane.Transform.Forward.Y, 4);
        Assert.True(Vector2.Dot(Vector2.Normalize(new(plane.Transform.Forward.X, plane.Transform.Forward.Z)), Vector2.Normalize(-new Vector2(start.X, start.Z))) > 0.999f);

        Airplane? copy = null;
        Assert.True(f.RunUntil(() => (copy = client.World.FindObjectOfType<Airplane>()) is { RiderCount: 4 } && copy.SeatsData == plane.SeatsData));
        Assert.Equal(4, Riders(plane).Length);
        var mine = CombatFixture.CopyOn<PlayerCharacter>(client, b)!;
        Assert.Same(copy, mine.GetComponent<CharacterSkyDriving>()!.Ride);
        Assert.Equal(copy!.Transform, mine.Transform.Parent);
        // Riders can't be shot through the cabin.
        var physics = PhysicsSystem.Of(host.World);
        var near = new List<ColliderComponent>();
        bool Hittable(CharacterSystem c)
        {
            physics.OverlapSphere(c.Transform.Position + new Vector3(0, 1.2f, 0), 2, LayerMask.FromLayer(CombatLayers.HitBox), near);
            return near.Any(x => x.GetComponent<HitMark>() is { } m && m.GetComponentInParent<CharacterSystem>() == c);
        }
        Assert.False(Hittable(a));

        // Nobody presses anything: the players ride until 500 units, the fighters leave on their own before.
        float step = plane.Speed / 60f;
        var theirs = CombatFixture.CopyOn<PlayerCharacter>(client, a)!;
        float hostEmptyAt = -1, clientEmptyAt = -1, hostLast = 0, clientLast = 0, lowestAfterEject = float.MaxValue;
        int clientEmptyFrame = -1;
        bool hostGone = false, clientGone = false;
        int frames = 0;
        while ((!hostGone || !clientGone) && frames++ < 4000)
        {
            f.Tick();
            if (frames % 4 == 0) Thread.Sleep(1);
            if (!hostGone)
            {
                if (!plane) hostGone = true;
                else
                {
                    hostLast = plane.Travelled;
                    if (hostEmptyAt < 0 && plane.RiderCount == 0) hostEmptyAt = hostLast;
                    if (hostEmptyAt < 0) Assert.NotNull(plane.SeatOf(a));
                }
            }
            if (!clientGone)
            {
                if (!copy) clientGone = true;
                else
                {
                    clientLast = copy.Travelled;
                    if (clientEmptyAt < 0 && copy.RiderCount == 0) { clientEmptyAt = clientLast; clientEmptyFrame = frames; }
                    if (clientEmptyAt < 0) Assert.NotNull(copy.SeatOf(mine));
                }
            }
            if (clientEmptyFrame > 0 && frames - clientEmptyFrame < 15) lowestAfterEject = MathF.Min(lowestAfterEject, theirs.Transform.Position.Y);
        }
        Assert.True(hostGone && clientGone, $"still flying after {frames} frames");
        // Another player's copy starts its fall where it sat: it does not glide back to where it boarded.
        Assert.True(lowestAfterEject > PlaneTemplates.FlightHeight - 15, $"fell to {lowestAfterEject}");
        Assert.InRange(hostEmptyAt, plane.EjectDistance, plane.EjectDistance + step * 1.01f);
        // A client's plane follows the server's distance: a late packet moves it on by a step or two at once.
        Assert.InRange(clientEmptyAt, plane.EjectDistance, plane.EjectDistance + step * 3.01f);
        Assert.InRange(hostLast, plane.FlyDistance - step * 1.01f, plane.FlyDistance);
        Assert.InRange(clientLast, plane.FlyDistance - step * 3.01f, plane.FlyDistance);

        // The riders were let go, not taken away with the plane, and everyone of them jumped.
        foreach (var (peer, c) in new[] { (host, (CharacterSystem)a), (host, b), (client, CombatFixture.CopyOn<PlayerCharacter>(client, a)!), (client, mine) })
        {
            Assert.True(c && c.Transform.Parent == null, $"{c.Name} on {peer.World}");
            Assert.True(c.GetComponent<CharacterSkyDriving>()!.isJumpped);
            Assert.True(c.controller!.Enabled);
        }
        f.Frames(2);
        Assert.True(Hittable(a));
        Assert.Empty(client.World.FindObjectsOfType<Airplane>());
    }

    [Fact]
    public void A_client_keeps_the_timeline_by_itself_while_the_servers_word_is_late()
    {
        using var f = new CombatFixture();
        var (host, client, a, b, plane) = TwoRiders(f, 0);
        Airplane? copy = null;
        Assert.True(f.RunUntil(() => (copy = client.World.FindObjectOfType<Airplane>()) is { RiderCount: 2 }));
        Assert.True(f.RunUntil(() => plane.Travelled >= plane.EjectDistance - 10, 60));
        var theirs = CombatFixture.CopyOn<PlayerCharacter>(client, a)!;
        var mine = CombatFixture.CopyOn<PlayerCharacter>(client, b)!;

        // The server stops talking for two seconds; the client's plane flies on past the eject point.
        void ClientAlone(int frames, Action check)
        {
            for (int i = 0; i < frames; i++) { client.World.Tick(1f / 60f); check(); }
        }
        ClientAlone(120, () =>
        {
            if (copy!.Travelled >= copy.EjectDistance) Assert.Equal(0, copy.RiderCount);
            else Assert.Equal(2, copy.RiderCount);
            // Another player's copy waits where it was let go; it does not glide back to where it boarded.
            if (copy.RiderCount == 0) Assert.True(theirs.Transform.Position.Y > PlaneTemplates.FlightHeight - 3, $"at {theirs.Transform.Position}");
        });
        Assert.Null(mine.Transform.Parent);
        Assert.True(mine.Transform.Position.Y < PlaneTemplates.FlightHeight - 5, "the player's own copy falls");

        f.Frames(30);
        Assert.True(f.RunUntil(() => plane.Travelled >= plane.FlyDistance - 10, 60));
        ClientAlone(60, () => { });
        Assert.Empty(client.World.FindObjectsOfType<Airplane>());
        Assert.True(plane); // the server's plane is still on its way out
        Assert.True(f.RunUntil(() => !plane));
        Assert.True(theirs && mine && Sky(theirs).isJumpped && Sky(mine).isJumpped);
    }

    private static CharacterSkyDriving Sky(Component c) => c.GetComponent<CharacterSkyDriving>()!;

    [Fact]
    public void A_supply_flight_drops_one_crate_over_its_point_for_every_machine_and_carries_nobody()
    {
        using var f = new CombatFixture();
        var host = SkyField.Server(f);
        var client = f.Client(host);
        f.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var target = new Vector3(120, 0, -60);
        ITransportPlane rules = AirplaneSpawner.Of(host.World)!;
        Assert.True(On(host, () => rules.SpawnPlane(true, target)));
        Assert.False(On(host, () => rules.Board(host.World.Objects.FindGameObjectsWithTag("Player"))));
        var plane = Airplane.Of(host.World)!;
        Assert.Equal(0, plane.RiderCount);
        Assert.True(f.RunUntil(() => host.World.FindObjectsOfType<AirDrop>().Count > 0 && client.World.FindObjectsOfType<AirDrop>().Count > 0, 60));
        var crate = host.World.FindObjectsOfType<AirDrop>().Single();
        var at = new Vector2(crate.Transform.Position.X, crate.Transform.Position.Z);
        Assert.True(Vector2.Distance(at, new Vector2(target.X, target.Z)) <= Airplane.DropRadius + 0.5f, $"dropped at {at}");
        Assert.True(crate.Transform.Position.Y > PlaneTemplates.FlightHeight - 5);
        Assert.True(f.RunUntil(() => !plane, 60));
        Assert.Single(host.World.FindObjectsOfType<AirDrop>());
        Assert.Single(client.World.FindObjectsOfType<AirDrop>());
    }

    [Fact]
    public void A_plane_that_goes_before_its_eject_distance_still_puts_everyone_out_first()
    {
        using var f = new CombatFixture();
        var (host, client, a, b, plane) = TwoRiders(f, 0);
        PlayerCharacter? mine = null;
        Assert.True(f.RunUntil(() => (mine = CombatFixture.CopyOn<PlayerCharacter>(client, b)) is { Transform.Parent: not null }));
        plane.FlyDistance = plane.Travelled + 20;
        Assert.True(f.RunUntil(() => !plane && client.World.FindObjectOfType<Airplane>() == null));
        f.Frames(5);
        foreach (var c in new CharacterSystem[] { a, b, mine!, CombatFixture.CopyOn<PlayerCharacter>(client, a)! })
        {
            Assert.True(c && c.Transform.Parent == null);
            Assert.True(c.GetComponent<CharacterSkyDriving>()!.IsFalling);
        }
    }

    [Fact]
    public void A_full_plane_seats_a_hundred_participants_and_every_fighter_has_its_own_id_on_every_machine()
    {
        using var f = new CombatFixture();
        var host = SkyField.Server(f);
        var client = f.Client(host);
        f.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "C", 1);
        Assert.Equal(99, On(host, () => Vandra.gameManager!.BotMax));
        SetBots(host, 98);
        var plane = Launch(f, host);
        var fighters = SkyField.Rules(host)!.AIs;
        Assert.Equal(98, fighters.Length);

        Airplane? copy = null;
        Assert.True(f.RunUntil(() => (copy = client.World.FindObjectOfType<Airplane>()) is { RiderCount: 100 }, 20), "the client did not seat everybody");
        Assert.True(plane.Seats.Count >= Airplane.MinSeats);
        var riders = Riders(plane);
        Assert.Equal(100, riders.Length);
        Assert.Equal(100, riders.Distinct().Count());
        Assert.Equal(plane.SeatsData, copy!.SeatsData);
        var ids = fighters.Select(x => x.GetComponent<PlayerCharacter>()!.UserID).ToArray();
        Assert.All(ids, id => Assert.Matches("^bot-[0-9a-f]{12}$", id));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(fighters, x => Assert.Equal(-1, x.GetComponent<PlayerCharacter>()!.NetID));
        Assert.All(fighters, x => Assert.False(x.GetComponent<Fighter>()!.Fighting));
        Assert.All(fighters, x => Assert.Empty(x.GetComponent<CharacterInventory>()!.Items));
        // Every machine seats the same fighters, found by their ids.
        foreach (var x in fighters)
            Assert.NotNull(copy.SeatOf(CombatFixture.CopyOn<PlayerCharacter>(client, x.GetComponent<PlayerCharacter>()!)!));
        Assert.True(f.RunUntil(() => CombatFixture.Match(client)!.PlayersAliveMax == 100));
    }

    [Theory]
    [InlineData(-4, 5, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(3, 5, 3)]
    [InlineData(9, 5, 5)]
    public void The_fighter_count_is_the_game_managers_kept_within_its_maximum(int bots, int max, int expected)
    {
        using var f = new CombatFixture();
        var host = SkyField.Server(f);
        On(host, () => { var gm = Vandra.gameManager!; gm.BotNumber = bots; gm.BotMax = max; return 0; });
        var plane = Launch(f, host);
        Assert.Equal(expected, SkyField.Rules(host)!.AIs.Length);
        Assert.Equal(expected, plane.RiderCount);
        Assert.Equal(expected, host.World.FindObjectsOfType<Fighter>().Count);
    }

    [Fact]
    public void Fighters_jump_where_they_chose_open_their_parachutes_and_land_on_a_dedicated_server()
    {
        using var f = new CombatFixture();
        var server = SkyField.Server(f, host: false);
        var client = f.Client(server);
        SetBots(server, 4);
        var plane = Launch(f, server);
        var fighters = SkyField.Rules(server)!.AIs.Select(x => x.GetComponent<Fighter>()!).ToArray();
        var jumpedAt = new Dictionary<Fighter, float>();
        var released = new Dictionary<Fighter, (float height, float afterJump, float time)>();
        var landed = new Dictionary<Fighter, float>();
        Assert.True(f.RunUntil(() =>
        {
            foreach (var x in fighters)
            {
                var sky = x.GetComponent<CharacterSkyDriving>()!;
                float now = server.World.Time.time;
                if (sky.isJumpped && !jumpedAt.ContainsKey(x)) jumpedAt[x] = plane ? plane.Travelled : float.NaN;
                if (sky.Released && !released.ContainsKey(x)) released[x] = (x.Transform.Position.Y, now - sky.timeTmp, now);
                if (sky.isGrounded && !landed.ContainsKey(x)) landed[x] = now;
            }
            return landed.Count == fighters.Length;
        }, 30), "not every fighter landed");

        foreach (var x in fighters)
        {
            Assert.InRange(x.JumpAt, x.JumpFrom * plane.EjectDistance, x.JumpTo * plane.EjectDistance);
            Assert.InRange(jumpedAt[x], x.JumpAt, x.JumpAt + plane.Speed / 60f * 1.01f);
            var (height, after, _) = released[x];
            Assert.True(height <= x.ParachuteHeight + 1 || after >= x.GetComponent<CharacterSkyDriving>()!.TimeReleaseParachute,
                $"opened at {height} above the ground, {after} s after the jump; it chose {x.ParachuteHeight}");
            Assert.InRange(x.Transform.Position.Y, -0.05f, 0.2f);
            // Under the canopy it comes down at about half the free fall's speed: the server lifts it.
            Assert.InRange(height / (landed[x] - released[x].time), 8.5f, 11f);
            var seen = CombatFixture.CopyOn<CharacterSkyDriving>(client, x)!;
            Assert.True(f.RunUntil(() => seen.isGrounded && !seen.Released));
        }
    }

    [Fact]
    public void The_fighter_spawner_spreads_its_area_forgets_the_destroyed_and_gives_empty_entries()
    {
        using var f = new CombatFixture();
        var host = SkyField.Server(f);
        var spawner = host.World.FindObjectOfType<EnemySpawner>()!;
        var marker = host.World.Templates.Register("test/marker", w =>
        {
            var go = new GameObject(w, "Marker");
            go.AddComponent<NetworkIdentity>();
            return go;
        });
        using (host.World.Enter())
        {
            var templates = spawner.ObjectSpawn;
            spawner.ObjectSpawn = [];
            Assert.Null(spawner.Spawn());
            Assert.Equal(new GameObject?[] { null, null }, spawner.Spawn(2));

            // A spawner 5 wide gives whole offsets from -2 to 1, on the ground below it.
            spawner.ObjectSpawn = [marker];
            spawner.MaxObject = 1000;
            spawner.Transform.LocalScale = new Vector3(5, 1, 5);
            var at = spawner.Transform.Position;
            var spawned = spawner.Spawn(200);
            var xs = spawned.Select(g => g!.Transform.Position.X - at.X).Distinct().OrderBy(v => v).ToArray();
            Assert.Equal(new float[] { -2, -1, 0, 1 }, xs);
            Assert.All(spawned, g => Assert.Equal(0, g!.Transform.Position.Y, 3));

            // Negative scales put everything at the centre; a full spawner gives empty entries.
            spawner.Transform.LocalScale = new Vector3(-8, 1, -8);
            spawner.MaxObject = 201;
            var more = spawner.Spawn(3);
            Assert.Equal(at.X, more[0]!.Transform.Position.X);
            Assert.Null(more[1]);
            Assert.Null(more[2]);

            // Destroyed objects leave the count.
            foreach (var g in spawned.Take(10)) host.Destroy(g!);
            spawner.ObjectSpawn = [null];
            Assert.Null(spawner.Spawn());
            spawner.ObjectSpawn = templates;
        }
        f.Frames(2);
        Assert.Equal(191, spawner.LiveCount);
    }

    [Fact]
    public void The_target_registry_collects_a_tag_when_asked_and_refreshes_only_what_is_in_use()
    {
        using var f = new CombatFixture();
        var host = SkyField.Server(f);
        var a = f.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var ai = AIManager.Of(host.World)!;
        Assert.Same(ai, On(host, () => Vandra.aiManager));
        Assert.Null(ai.FindTargetTag("Player"));
        var c = ai.FindTargetTag("Player")!;
        Assert.Equal([a.GameObject], c.Targets);
        Assert.False(ai.IsPlayerAround(a.GameObject, 1000)); // its own root does not count

        var other = new GameObject(host.World, "Other") { Tag = "Player" };
        other.Transform.Position = a.Transform.Position + new Vector3(3, 0, 0);
        f.Frames(10);
        Assert.Equal(2, ai.FindTargetTag("Player")!.Targets.Length);
        Assert.True(ai.IsPlayerAround(a.GameObject, 4));
        Assert.False(ai.IsPlayerAround(a.GameObject, 2));
        Assert.Null(ai.FindTargetTag("Item"));
        f.Frames(10);
        Assert.Equal(1, ai.TargetTypeCount); // only the collector asked for since the last refresh

        ai.Clear();
        Assert.Empty(c.Targets);
        Assert.Empty(ai.TargetList);
        Assert.Null(ai.FindTargetTag("Player"));
    }

    [Fact]
    public void The_battle_royale_levels_route_crosses_the_island_well_above_its_hills()
    {
        foreach (var kind in new[] { LevelKind.Island, LevelKind.Desert })
        {
            var t = LevelScenes.Layout(kind).Terrain;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16;
                var start = new Vector2(MathF.Cos(a), MathF.Sin(a)) * PlaneTemplates.RouteRadius;
                int land = 0, samples = 0;
                float highest = float.MinValue;
                for (float d = 0; d <= 500; d += 10, samples++)
                {
                    var p = start - Vector2.Normalize(start) * d;
                    float h = t.SampleHeight(p.X, p.Y);
                    if (h > 1) land++;
                    highest = MathF.Max(highest, h);
                }
                Assert.True(land > samples * 0.6f, $"{kind} from {a}: {land} of {samples} points over land");
                Assert.True(PlaneTemplates.FlightHeight - highest > 60, $"{kind} from {a}: hills up to {highest}");
            }
        }

        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        world.Scenes.LoadScene("island");
        var spawner = AirplaneSpawner.Of(world)!;
        Assert.Equal(Vector3.Zero, spawner.Transform.Position);
        Assert.Equal(PlaneTemplates.RouteRadius, spawner.Transform.LossyScale.X);
        Assert.Equal(PlaneTemplates.Airplane, spawner.AirplaneObject!.Name);
        Assert.Equal(Presets.CharacterCount, world.FindObjectOfType<EnemySpawner>(true)!.ObjectSpawn.Length);
        Assert.NotNull(AIManager.Of(world));
    }
}
