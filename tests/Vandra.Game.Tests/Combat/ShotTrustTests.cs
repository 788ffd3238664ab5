using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

/// <summary>Shots, reloads, throws and blasts forged the way a modified client sends them.</summary>
public class ShotTrustTests
{
    private static ItemData Item(string n) => ItemManager.GetItemDataByName(n)!;

    private static void Box(World w, Vector3 center, Vector3 size)
    {
        using var _ = w.Enter();
        var go = new GameObject(w, "Wall") { Tag = CombatLayers.SceneTag };
        go.SetActive(false);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        go.SetActive(true);
    }

    /// <summary>The duel of <see cref="CombatFixture.Duel"/>, with a wall 0.3 m thick between A and B when asked (its near face 0.45 m from A's eyes).</summary>
    private static (CombatFixture f, NetworkManager host, NetworkManager a, NetworkManager b, PlayerCharacter sa, PlayerCharacter sb, PlayerCharacter mine) Duel(string gun, int ammo, bool wall = false) =>
        CombatFixture.Duel(gun, ammo, wall ? w => Box(w, new Vector3(0.6f, 1.5f, 0), new Vector3(0.3f, 3, 4)) : null);

    private static void Shoot(PlayerCharacter mine, Vector3 origin, Vector3 direction, string gun) =>
        Forge.Command(mine, "CmddoDamagebyItemIndex", origin, direction, Item(gun).ItemIndex, (byte)0);

    private static Vector3 Toward(Vector3 from, Vector3 to) => Vector3.Normalize(to - from);

    [Fact]
    public void A_shot_from_just_past_or_inside_a_wall_is_refused_and_the_target_behind_it_unharmed()
    {
        var (f, _, _, _, sa, sb, mine) = Duel(ItemCatalogue.Sniper, 5, wall: true);
        using var _f = f;
        var body = sb.Transform.Position + new Vector3(0, 1.27f, 0);
        float y = mine.EyePosition.Y;
        // Within the muzzle's reach of the eyes, but just past the wall, inside it, and just inside its far face.
        foreach (var origin in new[] { new Vector3(0.85f, y, 0), new Vector3(0.6f, y, 0), new Vector3(0.74f, y, 0.2f) })
        {
            Shoot(mine, origin, Toward(origin, body), ItemCatalogue.Sniper);
            f.Frames(100); // longer than the bolt's interval: only the origin is in question
            Assert.Equal("origin behind geometry", sa.LastShotRefusal);
        }
        Assert.Equal(3, sa.RefusedShots);
        Assert.Equal(100, sb.HP);
        Assert.Equal(5, sa.inventory!.HeldStack!.NumTag);
    }

    [Fact]
    public void A_shot_starts_no_further_from_the_eyes_than_the_muzzle()
    {
        var (f, _, _, _, sa, sb, mine) = Duel(ItemCatalogue.Sniper, 5);
        using var _f = f;
        float muzzle = Item(ItemCatalogue.Sniper).Weapon!.MuzzleDistance;
        var eye = mine.EyePosition;
        var body = sb.Transform.Position + new Vector3(0, 1.27f, 0);
        // Sideways, in the open: just past the muzzle (and the slack), then just inside it.
        var past = eye + new Vector3(0, 0, -(muzzle + CharacterSystem.ReachSlack + 0.1f));
        Shoot(mine, past, Toward(past, body), ItemCatalogue.Sniper);
        f.Frames(100);
        Assert.Equal(1, sa.RefusedShots);
        Assert.Equal("origin too far from the eyes", sa.LastShotRefusal);
        var within = eye + new Vector3(0, 0, -(muzzle - 0.1f));
        Shoot(mine, within, Toward(within, body), ItemCatalogue.Sniper);
        Assert.True(f.RunUntil(() => sb.HP < 100));
        Assert.Equal(1, sa.RefusedShots);
    }

    [Fact]
    public void An_honest_gunner_sprinting_and_firing_is_never_refused()
    {
        var (f, _, a, _, sa, sb, mine) = Duel(ItemCatalogue.Smg, 30);
        using var _f = f;
        var gun = (FPSWeaponEquipment)mine.inventory!.FPSEquipment!;
        mine.Sprint = true;
        for (int i = 0; i < 90; i++)
        {
            mine.MoveTo(Vector3.UnitZ);
            gun.AimDirection = Toward(mine.EyePosition, CombatFixture.CopyOn<PlayerCharacter>(a, sb)!.Transform.Position + new Vector3(0, 1.27f, 0));
            gun.Trigger();
            f.Tick();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        gun.OnTriggerRelease();
        mine.MoveTo(Vector3.Zero);
        Assert.True(mine.Transform.Position.Z > 3);
        Assert.True(gun.ShotsFired >= 15);
        Assert.True(f.RunUntil(() => sa.inventory!.HeldStack!.NumTag == gun.Ammo));
        Assert.True(sa.RefusedShots == 0, sa.LastShotRefusal);
        Assert.Equal(0, sa.Corrections);
    }

    [Fact]
    public void The_server_runs_the_reload_on_its_own_clock_refuses_shots_meanwhile_and_fills_the_magazine_when_it_ends()
    {
        var (f, host, _, _, sa, _, mine) = Duel(ItemCatalogue.Rifle, 1);
        using var _f = f;
        var rounds = Item(ItemCatalogue.Ammo556);
        sa.inventory!.AddItemByItemData(rounds, 90, -1, -1);
        f.Frames(10);
        var up = Vector3.UnitY;
        Shoot(mine, mine.EyePosition, up, ItemCatalogue.Rifle);
        Assert.True(f.RunUntil(() => sa.inventory.HeldStack!.NumTag == 0));
        // Many reload requests and a shot in one frame, then a shot every rifle interval.
        for (int i = 0; i < 20; i++) Forge.Command(mine.inventory!, "CmdReload", mine.inventory!.HeldIndex, Item(ItemCatalogue.Rifle).ItemID);
        Shoot(mine, mine.EyePosition, up, ItemCatalogue.Rifle);
        float asked = host.World.Time.time;
        float step = Item(ItemCatalogue.Rifle).Weapon!.ReloadStepTime;
        int refusedBefore = sa.RefusedShots;
        while (sa.inventory.HeldStack!.NumTag == 0 && host.World.Time.time - asked < step + 1)
        {
            Assert.Equal(90, sa.inventory.GetItemNum(rounds)); // nothing taken before the reload is done
            Shoot(mine, mine.EyePosition, up, ItemCatalogue.Rifle);
            f.Frames(6);
        }
        Assert.InRange(sa.inventory.HeldStack.NumTag, 29, 30); // a shot just as the step ends may take the first round
        Assert.Equal(60, sa.inventory.GetItemNum(rounds));
        Assert.InRange(host.World.Time.time - asked, step - 0.05f, step + 0.35f);
        Assert.True(sa.RefusedShots - refusedBefore >= 10, $"{sa.RefusedShots - refusedBefore} shots refused during the reload");
        Assert.Equal("reloading", sa.LastShotRefusal);
    }

    [Fact]
    public void A_forged_rifle_fires_no_more_in_ten_seconds_than_an_honest_one()
    {
        var (f, host, _, _, sa, _, mine) = Duel(ItemCatalogue.Rifle, 30);
        using var _f = f;
        sa.inventory!.AddItemByItemData(Item(ItemCatalogue.Ammo556), 300, -1, -1);
        f.Frames(10);
        int accepted = 0;
        bool reloadAsked = false;
        float start = host.World.Time.time;
        // As fast as the messages may go: every frame a shot, and a reload as soon as the magazine is empty.
        while (host.World.Time.time - start < 10)
        {
            int before = sa.inventory.HeldStack!.NumTag;
            Shoot(mine, mine.EyePosition, Vector3.UnitY, ItemCatalogue.Rifle);
            if (before > 0) reloadAsked = false;
            else if (!reloadAsked) { Forge.Command(mine.inventory!, "CmdReload", mine.inventory!.HeldIndex, Item(ItemCatalogue.Rifle).ItemID); reloadAsked = true; }
            f.Frames(1);
            if (sa.inventory.HeldStack!.NumTag < before) accepted += before - sa.inventory.HeldStack.NumTag;
        }
        // Honestly: 30 rounds at 10 a second, a 2.2 s reload, 30 more, and a second reload running at 10 s:
        // 60. The jitter the rate and the reload forgive is worth a shot or so after each pause.
        Assert.InRange(accepted, 50, 63);
    }

    [Fact]
    public void The_owners_gun_does_not_fire_while_it_reloads()
    {
        var (f, _, _, _, sa, _, mine) = Duel(ItemCatalogue.Rifle, 10);
        using var _f = f;
        sa.inventory!.AddItemByItemData(Item(ItemCatalogue.Ammo556), 30, -1, -1);
        Assert.True(f.RunUntil(() => mine.inventory!.FPSEquipment is FPSWeaponEquipment { AmmoHave: 30 }));
        var gun = (FPSWeaponEquipment)mine.inventory!.FPSEquipment!;
        Assert.True(gun.Reload());
        gun.Trigger(); gun.OnTriggerRelease();
        gun.OnAction();
        Assert.Equal(0, gun.ShotsFired);
        Assert.True(f.RunUntil(() => !gun.reloading && gun.Ammo == 30 && sa.inventory.HeldStack!.NumTag == 30));
        gun.Trigger();
        Assert.Equal(1, gun.ShotsFired);
    }

    [Theory]
    [InlineData(new[] { 69, 69, 69, 69 }, 3, 4)]   // every 1.15 s: faster than the 1.4 s bolt, held to its average
    [InlineData(new[] { 81, 87, 81, 87 }, 5, 5)]   // 1.35 s and 1.45 s: jitter around the rate is forgiven
    [InlineData(new[] { 84, 1, 84, 84 }, 4, 4)]    // two at once after a wait
    public void The_fire_rate_holds_over_time_and_forgives_jitter(int[] gaps, int least, int most)
    {
        var (f, _, _, _, sa, _, mine) = Duel(ItemCatalogue.Sniper, 5);
        using var _f = f;
        f.Frames(120);
        // Each shot reaches the server before the gap to the next is counted, so the gaps are the server's.
        int Fire()
        {
            int outcome = sa.RefusedShots + sa.inventory!.HeldStack!.NumTag, ticks = 0;
            Shoot(mine, mine.EyePosition, Vector3.UnitY, ItemCatalogue.Sniper);
            Assert.True(f.RunUntil(() => { ticks++; return sa.RefusedShots + sa.inventory.HeldStack!.NumTag != outcome; }));
            return ticks;
        }
        int used = Fire();
        foreach (var g in gaps)
        {
            if (g > used) f.Frames(g - used);
            used = Fire();
        }
        Assert.InRange(5 - sa.inventory!.HeldStack!.NumTag, least, most);
    }

    [Fact]
    public void A_grenade_is_thrown_only_from_the_hand()
    {
        var (f, host, _, _, sa, _, mine) = Duel(ItemCatalogue.Rifle, 30);
        using var _f = f;
        var grenade = Item(ItemCatalogue.Grenade);
        sa.inventory!.AddItemByItemData(grenade, 2, -1, -1);
        f.Frames(10);
        var eye = mine.EyePosition;
        Forge.Command(mine, "CmdRequestThrowObject", eye + Vector3.UnitX, Quaternion.Identity, grenade.ItemID, Vector3.UnitX * 5);
        f.Frames(20);
        Assert.Empty(host.World.FindObjectsOfType<Projectile>());
        Assert.Equal(2, sa.inventory.GetItemNum(grenade));

        sa.inventory.ServerToggleUse(sa.inventory.Items.FindIndex(s => s.Item == grenade));
        Assert.True(f.RunUntil(() => mine.inventory!.FPSEquipment is FPSItemThrow));
        Forge.Command(mine, "CmdRequestThrowObject", eye + Vector3.UnitX, Quaternion.Identity, grenade.ItemID, Vector3.UnitX * 5);
        Assert.True(f.RunUntil(() => host.World.FindObjectsOfType<Projectile>().Count == 1));
        Assert.Equal(1, sa.inventory.GetItemNum(grenade));
    }

    [Fact]
    public void A_prone_or_crouching_body_is_hit_where_it_lies_on_every_machine_and_its_eyes_are_low()
    {
        var (f, host, a, b, sa, sb, mine) = Duel(ItemCatalogue.Rifle, 30);
        using var _f = f;
        var owner = CombatFixture.CopyOn<PlayerCharacter>(b, sb)!;
        var seen = CombatFixture.CopyOn<PlayerCharacter>(a, sb)!;
        owner.Sit(2);
        Assert.True(f.RunUntil(() => sb.MovementIndex == 2 && seen.MovementIndex == 2
            && new[] { sb, seen, owner }.All(c => c.GetComponent<BodyStateHitBoxes>()!.Applied == 2)));
        f.Frames(5);
        foreach (var c in new[] { sb, seen, owner })
        {
            Assert.InRange(c.GameObject.FindChild("HitHead")!.Transform.Position.Y - c.Transform.Position.Y, 0.1f, 0.35f);
            Assert.Equal(0.4f, c.EyeHeight, 3);
        }
        Assert.Equal(sb.Transform.Position.Y + 0.4f, sb.ServerEyePosition.Y, 1);

        // Where the standing head was, there is nothing now; the body on the ground is hit.
        var eye = mine.EyePosition;
        var feet = sb.Transform.Position;
        Shoot(mine, eye, Toward(eye, feet + new Vector3(0, 1.74f, 0)), ItemCatalogue.Rifle);
        Shoot(mine, eye, Toward(eye, feet + new Vector3(0, 1.27f, 0)), ItemCatalogue.Rifle);
        f.Frames(30);
        Assert.Equal(100, sb.HP);
        Shoot(mine, eye, Toward(eye, feet + new Vector3(0, 0.18f, 0.3f)), ItemCatalogue.Rifle);
        Assert.True(f.RunUntil(() => sb.HP < 100));

        // Crouching: the head is lower, no longer at standing height.
        owner.Sit(1);
        Assert.True(f.RunUntil(() => sb.GetComponent<BodyStateHitBoxes>()!.Applied == 1 && seen.GetComponent<BodyStateHitBoxes>()!.Applied == 1));
        Assert.InRange(sb.GameObject.FindChild("HitHead")!.Transform.Position.Y - feet.Y, 1.0f, 1.25f);
        Assert.Equal(1.0f, sb.EyeHeight, 3);
    }

    [Fact]
    public void A_blast_overhead_hits_each_hit_box_once()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var victim = f.SpawnPlayer(host, host.LocalConnection!, "v", 0);
        f.Frames(3);
        var hits = new Dictionary<HitMark, int>();
        CombatEvents.Of(host.World).HitAt += (_, _, m) => hits[m] = hits.GetValueOrDefault(m) + 1;
        using (host.World.Enter())
        {
            var blast = host.World.Templates.Instantiate(host.World.Templates.Get(ItemCatalogue.GrenadeExplosion)!, victim.Transform.Position + new Vector3(0, 3.2f, 0), Quaternion.Identity);
            blast.GetComponent<Explosion>()!.Damage = 5;
        }
        f.Frames(3);
        Assert.Equal(5, hits.Count);
        Assert.All(hits.Values, n => Assert.Equal(1, n));
        Assert.Equal(100 - (10 + 5 + 3 + 3 + 3), victim.HP); // head ×2, body ×1, arms and legs ×0.75, each once
    }
}
