using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

/// <summary>Supply crates and treasure boxes on real peers: the server decides, clients see the results.</summary>
public sealed class LootTests
{
    private static AirDrop Crate(NetworkManager server, Vector3 at, Vector3? scale = null)
    {
        using var _ = server.World.Enter();
        var t = server.World.Templates.Get(CharacterTemplates.SupplyCrateTemplate)!;
        var go = server.Spawn(t, at, Quaternion.Identity)!;
        if (scale is { } s) go.Transform.LocalScale = s;
        return go.GetComponent<AirDrop>()!;
    }

    private static int GroundItems(World w) => w.FindObjectsOfType<GroundItem>().Count;

    [Fact]
    public void A_crate_sinks_steadily_the_same_at_30_and_240_frames_a_second_and_lands_without_its_parachute_everywhere()
    {
        float HeightAfter(float frameTime)
        {
            using var f = new CombatFixture();
            var server = f.Server();
            var crate = Crate(server, new Vector3(30, 80, 30));
            var speeds = new List<float>();
            float last = crate.Transform.Position.Y;
            for (int second = 0; second < 4; second++)
            {
                for (int i = 0; i < (int)(1 / frameTime); i++) server.World.Tick(frameTime);
                float y = crate.Transform.Position.Y;
                speeds.Add(last - y);
                last = y;
            }
            Assert.True(crate.ParachuteShown);
            Assert.InRange(speeds[3], 0.5f, 15f); // sinking, not falling freely (a free fall covers ~34 m in its fourth second)
            Assert.True(MathF.Abs(speeds[3] - speeds[2]) < 0.1f * speeds[3], "the sink speed is not steady: " + string.Join(", ", speeds));
            return last;
        }
        float slow = HeightAfter(1 / 30f), fast = HeightAfter(1 / 240f);
        Assert.True(MathF.Abs(slow - fast) < 0.5f, $"30 fps: {slow}, 240 fps: {fast}");

        using var fx = new CombatFixture();
        var host = fx.Server();
        var client = fx.Client(host);
        var landing = Crate(host, new Vector3(40, 3, 40));
        Assert.True(fx.RunUntil(() => !landing.ParachuteShown && CombatFixture.CopyOn<AirDrop>(client, landing) is { ParachuteShown: false }, 10), "the parachute stayed on after landing");
        Assert.False(CombatFixture.CopyOn<AirDrop>(client, landing)!.Parachute!.ActiveSelf);
    }

    [Fact]
    public void Two_players_reaching_a_crate_in_one_frame_open_it_once_with_items_from_the_whole_catalogue()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var a = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        var b = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "b", 1);
        var crate = Crate(host, new Vector3(3, 0.6f, 0));
        Assert.Empty(crate.Item);
        f.Frames(5);
        int before = GroundItems(host.World);
        using (host.World.Enter())
        {
            a.PlaceAt(new Vector3(3, 0, 1));
            b.PlaceAt(new Vector3(3, 0, -1));
        }
        f.Frames(3);
        Assert.True(crate.unpackaged);
        Assert.Equal(crate.ItemNum, crate.Released);
        Assert.Equal(before + crate.ItemNum, GroundItems(host.World));
        f.Frames(30);
        Assert.Equal(before + crate.ItemNum, GroundItems(host.World)); // opened once
        Assert.True(f.RunUntil(() => GroundItems(client.World) == GroundItems(host.World)));
    }

    [Fact]
    public void A_crate_scaled_4_by_4_spreads_its_items_over_whole_offsets_from_minus_2_to_1()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var crate = Crate(host, new Vector3(50, 0.6f, 50), new Vector3(4, 1, 4));
        crate.ItemNum = 40;
        f.Frames(2);
        using (host.World.Enter()) crate.Spawn();
        var spots = host.World.FindObjectsOfType<GroundItem>().Select(g => g.Transform.Position)
            .Where(p => MathF.Abs(p.X - 50) < 5 && MathF.Abs(p.Z - 50) < 5).ToList();
        Assert.Equal(40, spots.Count);
        Assert.All(spots, p =>
        {
            float dx = p.X - 50, dz = p.Z - 50;
            Assert.InRange(dx, -2.001f, 1.001f);
            Assert.InRange(dz, -2.001f, 1.001f);
            Assert.Equal(MathF.Round(dx), dx, 3);
        });
        Assert.Contains(spots, p => MathF.Abs(p.X - 48) < 0.01f);
        Assert.Contains(spots, p => MathF.Abs(p.X - 51) < 0.01f);
    }

    [Fact]
    public void A_box_drops_in_about_half_its_destructions_at_rate_one_half_never_with_an_empty_pool_and_once_on_a_host()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var t = host.World.Templates.Get(CharacterTemplates.TreasureBoxTemplate)!;
        int drops = 0, trials = 200;
        using (host.World.Enter())
        {
            for (int i = 0; i < trials; i++)
            {
                var box = host.Spawn(t, new Vector3(100 + i, 0, 100), Quaternion.Identity)!.GetComponent<TreasureBox>()!;
                box.DropRate = 0.5f;
                box.Spawn();
                box.Spawn(); // a second call on a host drops nothing more
                drops += box.Dropped;
            }
            Assert.InRange(drops, 70, 130);
            var empty = host.Spawn(t, new Vector3(80, 0, 80), Quaternion.Identity)!.GetComponent<TreasureBox>()!;
            empty.Item = [];
            empty.DropRate = 1;
            empty.Spawn();
            Assert.Equal(0, empty.Dropped);
        }
        // Broken by damage through the one entry point: one roll, on the server.
        var hit = host.Spawn(t, new Vector3(60, 0, 60), Quaternion.Identity)!.GetComponent<TreasureBox>()!;
        hit.DropRate = 1;
        f.Frames(2);
        int before = GroundItems(host.World);
        using (host.World.Enter()) hit.ApplyDamage(100, Vector3.UnitX, -1, 9);
        f.Frames(5);
        Assert.Equal(1, hit.Dropped);
        Assert.Equal(before + 1, GroundItems(host.World));
    }
}
