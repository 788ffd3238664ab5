using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Combat;

public class MultiPeerCombatTests
{
    private static ItemData Item(string n) => ItemManager.GetItemDataByName(n)!;

    private static (CombatFixture f, NetworkManager host, NetworkManager a, NetworkManager b, PlayerCharacter sa, PlayerCharacter sb, PlayerCharacter mine) Duel(string gun, int ammo = 30) => CombatFixture.Duel(gun, ammo);

    private static Vector3 AimAtBody(CharacterSystem from, CharacterSystem to) =>
        Vector3.Normalize(to.Transform.Position + new Vector3(0, 1.27f, 0) - from.EyePosition);

    [Fact]
    public void A_client_shoots_another_client_dead_the_kill_and_score_reach_everyone_and_the_victim_respawns()
    {
        var (f, host, a, b, sa, sb, mine) = Duel(ItemCatalogue.Rifle);
        using var _f = f;
        var gun = (FPSWeaponEquipment)mine.inventory!.FPSEquipment!;
        var shotsSeen = new Dictionary<World, int>();
        foreach (var w0 in new[] { host.World, a.World, b.World }) CombatEvents.Of(w0).ShotFired += (w, s) => { if (s.Shooter?.NetID == sa.NetID) shotsSeen[w] = shotsSeen.GetValueOrDefault(w) + 1; };
        gun.AimDirection = AimAtBody(mine, CombatFixture.CopyOn<PlayerCharacter>(a, sb)!);
        Assert.True(f.RunUntil(() => { gun.Trigger(); return sb.HP == 0; }, 10));
        gun.OnTriggerRelease();
        Assert.Equal(sa.NetID, sb.LastHitByID);
        var victimCopy = CombatFixture.CopyOn<PlayerCharacter>(b, sb)!;
        Assert.True(f.RunUntil(() => !victimCopy.IsAlive && victimCopy.DeadBodiesSpawned == 1));
        // Every machine replayed the shots; the host once per shot, not twice.
        f.Frames(10);
        Assert.Equal(gun.ShotsFired, shotsSeen.GetValueOrDefault(host.World));
        Assert.Equal(gun.ShotsFired, shotsSeen.GetValueOrDefault(b.World));
        Assert.InRange(gun.ShotsFired, 3, 5); // 22 on the body, and a pellet may go on through an arm

        var listOnB = CombatFixture.Match(b)!.playersManager!;
        Assert.True(f.RunUntil(() => listOnB.GetPlayerData(sa.NetID).Score == 1 && listOnB.GetPlayerData(sb.NetID).Dead == 1));
        Assert.Equal("A(1)", CombatFixture.Match(a)!.scoreManager!.KillFeed.Last().Killer);
        Assert.True(f.RunUntil(() => CombatFixture.Match(b)!.EndgameRanked == 2)); // A is the one player left alive
        Assert.Equal(0, CombatFixture.Match(host)!.EndgameRanked); // the host's own player was not the one eliminated
        Assert.Equal(0, CombatFixture.Match(a)!.EndgameRanked);
        // The dead drop what they carried.
        Assert.True(f.RunUntil(() => a.World.FindObjectsOfType<GroundItem>().Count == 3));

        // A battle royale brings nobody back, unless the match respawns automatically: then after its delay.
        victimCopy.ReSpawn(1);
        f.Frames(20);
        Assert.False(sb.IsAlive);
        var registry = host.World.FindObjectOfType<PlayerManager>(true)!;
        registry.AutoRespawn = true;
        registry.AutoRespawnDelay = 600; // ten minutes
        victimCopy.ReSpawn(1);
        f.Frames(20);
        Assert.False(sb.IsAlive);
        registry.AutoRespawnDelay = 0.5f;
        victimCopy.ReSpawn(1);
        Assert.True(f.RunUntil(() => victimCopy.IsAlive && sb.IsAlive && victimCopy.inventory!.Items.Count == 3));
        Assert.Contains(sb.Transform.Position, CombatFixture.Spawns);
    }

    [Fact]
    public void Forged_and_impossible_shots_are_refused_by_the_server()
    {
        var (f, host, a, _, sa, sb, mine) = Duel(ItemCatalogue.Sniper, 5);
        using var _f = f;
        var dir = AimAtBody(mine, CombatFixture.CopyOn<PlayerCharacter>(a, sb)!);
        var eye = mine.EyePosition;
        int sniper = Item(ItemCatalogue.Sniper).ItemIndex;
        Forge.Command(mine, "CmddoDamagebyItemIndex", eye, dir, Item(ItemCatalogue.Rifle).ItemIndex, (byte)0); // not the held item
        Forge.Command(mine, "CmddoDamagebyItemIndex", eye, dir, 999, (byte)0);                                // unknown index
        Forge.Command(mine, "CmddoDamagebyItemIndex", eye + new Vector3(4, 0, 0), dir, sniper, (byte)0);      // far from the eyes
        Forge.Command(mine, "CmddoDamagebyItemIndex", eye, new Vector3(float.NaN, 0, 1), sniper, (byte)0);    // not a direction
        Forge.Command(mine, "CmddoDamagebyItemIndex", eye, Vector3.Zero, sniper, (byte)0);
        f.Frames(20);
        Assert.Equal(5, sa.RefusedShots);
        Assert.Equal(100, sb.HP);

        Forge.Command(mine, "CmddoDamagebyItemIndex", eye, dir, sniper, (byte)0);
        Forge.Command(mine, "CmddoDamagebyItemIndex", eye, dir, sniper, (byte)0); // faster than the bolt
        Assert.True(f.RunUntil(() => sb.HP < 100));
        f.Frames(10);
        Assert.Equal(6, sa.RefusedShots);
        Assert.Equal(4, sa.inventory!.HeldStack!.NumTag);
        byte left = sb.HP;

        // Explicit-value shots are the server's own (fighters): a client's call does nothing.
        mine.DoDamage(eye, dir, 1, 0, 0, 255, 100, 1, sa.NetID, 0);
        f.Frames(10);
        Assert.Equal(left, sb.HP);
    }

    [Fact]
    public void Each_round_fired_reaches_every_machine_and_an_unchanged_slot_text_is_not_made_again()
    {
        var (f, host, a, b, sa, _, mine) = Duel(ItemCatalogue.Rifle, 30);
        using var _f = f;
        var inv = sa.inventory!;
        string slots = inv.StickerTextData;
        for (int round = 1; round <= 3; round++)
        {
            string before = inv.ItemTextData;
            using (host.World.Enter()) inv.ServerConsumeRound();
            Assert.NotEqual(before, inv.ItemTextData);
            Assert.Equal(inv.GetItemDataText(), inv.ItemTextData);
            Assert.Same(slots, inv.StickerTextData);
            int left = 30 - round;
            Assert.True(f.RunUntil(() => mine.inventory!.HeldStack?.NumTag == left
                && CombatFixture.CopyOn<PlayerCharacter>(b, sa)!.inventory!.Items.Any(s => s.NumTag == left)), $"round {round}");
        }
    }

    [Fact]
    public void Reload_steps_asked_faster_than_a_reload_are_refused()
    {
        var (f, host, a, _, sa, _, mine) = Duel(ItemCatalogue.Shotgun, 0);
        using var _f = f;
        var shells = Item(ItemCatalogue.Ammo12g);
        sa.inventory!.AddItemByItemData(shells, 6, -1, -1);
        sa.inventory.ServerToggleUse(sa.inventory.Items.FindIndex(s => s.Item == Item(ItemCatalogue.Shotgun)));
        f.Frames(10);
        for (int i = 0; i < 5; i++) Forge.Command(mine.inventory!, "CmdReload", mine.inventory!.HeldIndex, Item(ItemCatalogue.Shotgun).ItemID);
        f.Frames(10);
        Assert.Equal(1, sa.inventory.HeldStack!.NumTag);
        Assert.Equal(5, sa.inventory.GetItemNum(shells));
    }

    [Fact]
    public void A_client_does_not_choose_its_spread_the_server_draws_the_seed()
    {
        var (f, host, a, b, sa, sb, mine) = Duel(ItemCatalogue.Shotgun, 6);
        using var _f = f;
        var onA = new List<IReadOnlyList<Vector3>>();
        var onB = new List<IReadOnlyList<Vector3>>();
        CombatEvents.Of(a.World).ShotFired += (_, s) => onA.Add(s.Directions);
        CombatEvents.Of(b.World).ShotFired += (_, s) => onB.Add(s.Directions);
        var dir = AimAtBody(mine, CombatFixture.CopyOn<PlayerCharacter>(a, sb)!);
        int shotgun = Item(ItemCatalogue.Shotgun).ItemIndex;
        foreach (byte asked in new byte[] { 0, 77, 77 })
        {
            int before = onA.Count;
            Forge.Command(mine, "CmddoDamagebyItemIndex", mine.EyePosition, dir, shotgun, asked);
            Assert.True(f.RunUntil(() => onA.Count > before && onB.Count > before));
            f.Frames(60); // past the pump's rate
        }
        Assert.Equal(3, onA.Count);
        Assert.Equal(onA, onB);
        Assert.True(onA[0].Distinct().Count() > 1, "a client's seed 0 would have shot the pellets straight");
        var chosen = new List<Vector3>();
        ShotRandom.Pellets(dir, 8, 70, 77, chosen);
        Assert.NotEqual(chosen, onA[1]);
        Assert.NotEqual(onA[1], onA[2]);
    }

    [Fact]
    public void Shotgun_pellets_are_the_same_on_every_machine()
    {
        var (f, host, a, b, sa, sb, mine) = Duel(ItemCatalogue.Shotgun, 6);
        using var _f = f;
        var seen = new Dictionary<World, IReadOnlyList<Vector3>>();
        foreach (var w0 in new[] { host.World, a.World, b.World }) CombatEvents.Of(w0).ShotFired += (w, s) => seen[w] = s.Directions;
        var gun = (FPSWeaponEquipment)mine.inventory!.FPSEquipment!;
        gun.AimDirection = AimAtBody(mine, CombatFixture.CopyOn<PlayerCharacter>(a, sb)!);
        gun.Trigger();
        Assert.True(f.RunUntil(() => seen.Count == 3));
        Assert.Equal(8, seen[host.World].Count);
        Assert.Equal(seen[host.World], seen[a.World]);
        Assert.Equal(seen[host.World], seen[b.World]);
        Assert.True(seen[a.World].Distinct().Count() > 1);
        Assert.True(sb.HP < 100);
    }

    [Fact]
    public void A_thrown_grenade_explodes_after_its_fuse_on_every_machine_and_hurts_whoever_is_near()
    {
        var (f, host, a, b, sa, sb, mine) = Duel(ItemCatalogue.Grenade, -1);
        using var _f = f;
        var blasts = new Dictionary<World, int>();
        foreach (var w0 in new[] { host.World, a.World, b.World }) CombatEvents.Of(w0).Exploded += (w, _, _) => blasts[w] = blasts.GetValueOrDefault(w) + 1;
        var hand = Assert.IsType<FPSItemThrow>(mine.inventory!.FPSEquipment);
        // Forged throws: too strong, too far from the thrower.
        Forge.Command(mine, "CmdRequestThrowObject", mine.EyePosition, Quaternion.Identity, hand.ItemID, new Vector3(0, 0, 500));
        Forge.Command(mine, "CmdRequestThrowObject", mine.EyePosition + new Vector3(0, 0, 30), Quaternion.Identity, hand.ItemID, Vector3.UnitZ);
        f.Frames(10);
        Assert.Empty(host.World.FindObjectsOfType<Projectile>());

        hand.AimDirection = Vector3.Normalize(sb.Transform.Position - sa.Transform.Position + new Vector3(0, 1.5f, 0));
        hand.Trigger2(); // the gentle throw
        Assert.True(f.RunUntil(() => host.World.FindObjectsOfType<Projectile>().Count == 1 && b.World.FindObjectsOfType<Projectile>().Count == 1));
        var p = host.World.FindObjectsOfType<Projectile>()[0];
        Assert.Equal(sa.NetID, p.OwnerID);
        Assert.Equal(0, sa.inventory!.GetItemNum(Item(ItemCatalogue.Grenade)));
        float thrown = host.World.Time.time;
        Assert.True(f.RunUntil(() => blasts.Count == 3, 8));
        var landed = p.Transform.Position;
        Assert.Equal(3f, host.World.Time.time - thrown, 0.3);
        Assert.True(f.RunUntil(() => host.World.FindObjectsOfType<Projectile>().Count == 0 && b.World.FindObjectsOfType<Projectile>().Count == 0));
        Assert.InRange(landed.X, 1.5f, 7f); // thrown toward B and come to rest on the ground near it
        Assert.InRange(landed.Y, -0.1f, 1f);
        Assert.Equal(0, sb.HP); // 100 damage at full strength within the radius
        Assert.Equal(sa.NetID, sb.LastHitByID);
        Assert.All(blasts.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Closing_a_client_while_a_grenade_is_live_makes_no_payload_there()
    {
        var (f, host, a, b, sa, sb, mine) = Duel(ItemCatalogue.Grenade, -1);
        using var _f = f;
        int onB = 0;
        CombatEvents.Of(b.World).Exploded += (w, _, _) => { if (w == b.World) onB++; };
        var hand = (FPSItemThrow)mine.inventory!.FPSEquipment!;
        hand.Trigger();
        Assert.True(f.RunUntil(() => b.World.FindObjectsOfType<Projectile>().Count == 1));
        b.Stop();
        f.Frames(20);
        Assert.Empty(b.World.FindObjectsOfType<Projectile>());
        Assert.Equal(0, onB);
    }
}
