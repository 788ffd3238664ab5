using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

public class ShotRayTests
{
    [Fact]
    public void Seed_zero_is_straight_and_one_seed_gives_the_same_pellets_everywhere()
    {
        var a = new List<Vector3>(); var b = new List<Vector3>();
        ShotRandom.Pellets(Vector3.UnitZ, 8, 70, 0, a);
        Assert.All(a, d => Assert.Equal(Vector3.UnitZ, d));
        ShotRandom.Pellets(Vector3.UnitZ, 8, 70, 77, a);
        ShotRandom.Pellets(Vector3.UnitZ, 8, 70, 77, b);
        Assert.Equal(a, b);
        Assert.True(a.Distinct().Count() > 4);
        Assert.All(a, d => Assert.InRange(MathF.Abs(d.X), 0, 0.0701f));
        ShotRandom.Pellets(Vector3.UnitZ, 8, 70, 78, b);
        Assert.NotEqual(a, b);
        // The sequence is fixed by the algorithm (xorshift32 from a mixed seed), not by the platform or
        // the run: these values were worked out by hand from it, so every peer draws the same pellets.
        var r = new ShotRandom(1);
        Assert.Equal([0x39511429u, 0x615301A3u, 0x2D8B4310u], new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() });
        Assert.Equal(
            new[] { new Vector3(-5, -8, 22), new Vector3(67, 1, -43), new Vector3(-49, 23, -52) }.Select(o => Vector3.UnitZ + o * 0.001f),
            a.Take(3));
    }

    private static (World w, FPSRayActive ray, List<HitMark> marks, GameObject shooter) Range(string[] tags)
    {
        var w = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        CombatLayers.Setup(w);
        var shooter = new GameObject(w, "Shooter");
        var ray = shooter.AddComponent<FPSRayActive>();
        var own = new GameObject(w, "OwnBox", shooter.Transform);
        own.SetActive(false);
        own.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        own.AddComponent<BoxCollider>().Size = Vector3.One * 0.5f;
        own.AddComponent<HitMark>();
        own.SetActive(true);
        var marks = new List<HitMark> { own.GetComponent<HitMark>()! };
        for (int i = 0; i < tags.Length; i++)
        {
            var t = new GameObject(w, "Target" + i) { Tag = tags[i] };
            t.SetActive(false);
            t.Transform.Position = new Vector3(0, 0, 5 + i * 3);
            t.AddComponent<BoxCollider>().Size = Vector3.One;
            t.AddComponent<HitMark>();
            t.AddComponent<Recorder>();
            t.SetActive(true);
            marks.Add(t.GetComponent<HitMark>()!);
        }
        w.Tick(1f / 60f);
        return (w, ray, marks, shooter);
    }

    [Theory]
    [InlineData(new[] { "Untagged", "Untagged", "Untagged" }, 2, new[] { 1, 1, 0 })]
    [InlineData(new[] { "Untagged", "Untagged", "Untagged" }, 1, new[] { 1, 0, 0 })]
    [InlineData(new[] { "Finish", "Untagged", "Untagged" }, 3, new[] { 1, 0, 0 })]
    [InlineData(new[] { "Player", "Untagged", "Untagged" }, 1, new[] { 0, 1, 0 })]
    public void Penetration_finish_and_ignored_tags(string[] tags, int hitmax, int[] expected)
    {
        var (w, ray, marks, _) = Range(tags);
        using var _w = w;
        Assert.True(ray.ShootRay(Vector3.Zero, Vector3.UnitZ, 1, 0, 0, 10, 100, hitmax, 1, 0));
        Assert.Equal(expected, marks.Skip(1).Select(m => m.GetComponent<Recorder>()!.Hits).ToArray());
    }

    [Fact]
    public void The_shooter_never_hits_its_own_boxes()
    {
        var (w, ray, marks, shooter) = Range(["Untagged"]);
        using var _w = w;
        shooter.AddComponent<Recorder>();
        ray.ShootRay(new Vector3(0, 0, -1), Vector3.UnitZ, 4, 30, 9, 10, 100, 5, 1, 0);
        Assert.Equal(0, shooter.GetComponent<Recorder>()!.Hits);
        Assert.True(marks[1].GetComponent<Recorder>()!.Hits > 0);
    }

    private sealed class Recorder : Component
    {
        public int Hits;
        private void OnHit(object? p) { if (p is DamagePackage) Hits++; }
    }
}

public class GunTests
{
    [Theory]
    [InlineData(30, 30, 5, 10, 15, 0)]
    [InlineData(30, 30, 5, 100, 30, 75)]
    [InlineData(8, 1, 6, 5, 8, 3)]   // shell by shell until full
    [InlineData(15, 15, 15, 0, 15, 0)]
    [InlineData(30, 30, 0, 0, 0, 0)] // no reserve: nothing
    public void Reload_tables(int ammoMax, int clip, int ammo, int reserve, int expectedAmmo, int expectedReserve)
    {
        int steps = 0;
        while (steps++ < 100)
        {
            int next = FPSWeaponEquipment.ReloadStep(ammo, ammoMax, clip, reserve, out int used);
            if (next == ammo) break;
            ammo = next; reserve -= used;
        }
        Assert.Equal(expectedAmmo, ammo);
        Assert.Equal(expectedReserve, reserve);
    }

    private static (CombatFixture f, NetworkManager host, PlayerCharacter c) Armed(string gun, int ammo)
    {
        var f = new CombatFixture();
        var host = f.Server();
        var c = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        var inv = c.inventory!;
        var item = ItemManager.GetItemDataByName(gun)!;
        inv.RemoveAllItem();
        inv.AddItemByItemData(item, 1, ammo, 0);
        inv.ServerToggleUse(0);
        f.Frames(2);
        Assert.IsType<FPSWeaponEquipment>(inv.FPSEquipment);
        return (f, host, c);
    }

    [Fact]
    public void An_automatic_gun_never_fires_faster_than_its_rate()
    {
        var (f, _, c) = Armed(ItemCatalogue.Smg, 30);
        using var _f = f;
        var gun = (FPSWeaponEquipment)c.inventory!.FPSEquipment!;
        var times = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            int before = gun.ShotsFired;
            gun.Trigger();
            if (gun.ShotsFired > before) times.Add(c.Time.time);
            f.Tick();
        }
        Assert.InRange(times.Count, 12, 15); // one second at 0.07 s
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 0.07f - 1e-4f);
        Assert.Equal(30 - times.Count, gun.Ammo);
        Assert.Equal(30 - times.Count, c.inventory.HeldStack!.NumTag); // the server counted the same rounds
    }

    [Fact]
    public void A_scoped_sniper_shoots_straight_and_hides_its_view_model()
    {
        var (f, host, c) = Armed(ItemCatalogue.Sniper, 5);
        using var _f = f;
        var gun = (FPSWeaponEquipment)c.inventory!.FPSEquipment!;
        var controller = c.GetComponent<FPSController>()!;
        var model = new GameObject(host.World, "Model", gun.Transform).AddComponent<MeshRenderer>();
        IReadOnlyList<Vector3>? dirs = null;
        CombatEvents.Of(host.World).ShotFired += (_, s) => dirs = s.Directions;
        gun.AimDirection = new Vector3(0.3f, 0.1f, 1);
        // The secondary trigger toggles the scope on the holder's controls: letting it go keeps the scope up.
        gun.Trigger2();
        gun.OnTrigger2Release();
        f.Frames(2);
        Assert.True(controller.zooming);
        Assert.Equal(ItemManager.GetItemDataByName(ItemCatalogue.Sniper)!.Weapon!.FOVZoom, controller.fovTarget);
        Assert.False(model.Enabled);
        Assert.Equal(0f, gun.spreadmult);
        gun.Trigger();
        f.Frames(2);
        Assert.NotNull(dirs);
        Assert.Equal(Vector3.Normalize(gun.AimDirection.Value), Assert.Single(dirs!));
        gun.Trigger2();
        gun.OnTrigger2Release();
        f.Frames(2);
        Assert.False(controller.zooming);
        Assert.True(model.Enabled);
        Assert.Equal(1f, gun.spreadmult);
        Assert.Equal("4/0", gun.Info);
    }

    [Fact]
    public void A_semi_automatic_gun_fires_once_per_press()
    {
        var (f, _, c) = Armed(ItemCatalogue.Pistol, 15);
        using var _f = f;
        var gun = (FPSWeaponEquipment)c.inventory!.FPSEquipment!;
        for (int i = 0; i < 60; i++) { gun.Trigger(); f.Tick(); }
        Assert.Equal(1, gun.ShotsFired);
        gun.OnTriggerRelease();
        gun.Trigger();
        Assert.Equal(2, gun.ShotsFired);
    }

    [Fact]
    public void An_empty_gun_reloads_by_itself_from_the_reserve_and_the_server_agrees()
    {
        var (f, _, c) = Armed(ItemCatalogue.Shotgun, 1);
        using var _f = f;
        var inv = c.inventory!;
        var shells = ItemManager.GetItemDataByName(ItemCatalogue.Ammo12g)!;
        inv.AddItemByItemData(shells, 4, -1, -1);
        var gun = (FPSWeaponEquipment)inv.FPSEquipment!;
        gun.Trigger(); gun.OnTriggerRelease();
        Assert.Equal(0, gun.Ammo);
        bool started = false;
        CombatEvents.Of(c.World).ReloadStarted += (_, who, _) => started |= who == c;
        f.Frames(200); // shell by shell
        Assert.True(started);
        Assert.Equal(4, gun.Ammo);
        Assert.Equal(4, inv.HeldStack!.NumTag);
        Assert.Equal(0, inv.GetItemNum(shells));
        Assert.Equal("4/0", gun.Info);
    }
}
