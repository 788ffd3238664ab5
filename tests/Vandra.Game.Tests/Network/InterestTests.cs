using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Network;

public class InterestTests
{
    private static ItemData Item(string n) => ItemManager.GetItemDataByName(n)!;

    /// <summary>A host with two clients' characters (A at the first spawn, B at the last, 18 m away) and the match's interest policy made small enough for the field.</summary>
    private static (CombatFixture f, NetworkManager host, NetworkManager a, NetworkManager b, PlayerCharacter sa, PlayerCharacter sb, ViewInterest interest) Match()
    {
        var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var b = f.Client(host);
        var sa = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "A", 0);
        var sb = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, b), "B", 3);
        var interest = Assert.IsType<ViewInterest>(host.Interest); // the match put it there
        interest.NearRadius = 10;
        interest.ViewRadius = 30;
        interest.RelevanceRadius = 60;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, sa) is { IsMine: true } && CombatFixture.CopyOn<PlayerCharacter>(b, sa) != null));
        return (f, host, a, b, sa, sb, interest);
    }

    [Fact]
    public void A_far_character_is_not_sent_until_it_comes_near_then_it_shows_where_it_is()
    {
        var (f, host, a, _, sa, _, _) = Match();
        using var _f = f;
        PlayerCharacter fighter;
        var start = new Vector3(0, 0, 120);
        using (host.World.Enter())
        {
            var go = PlayerManager.InstantiatePlayer(host, null, -1, "bot-far", "Far", "bot", 0, 9, 0)!;
            go.Transform.Position = start;
            fighter = go.GetComponent<PlayerCharacter>()!;
            fighter.isServerControl = true;
            host.Spawn(go);
            fighter.PlaceAt(start);
        }
        PlayerCharacter? onA = null;
        Assert.True(f.RunUntil(() => (onA = CombatFixture.CopyOn<PlayerCharacter>(a, fighter)) != null));
        f.Frames(30);
        var shownAtStart = onA!.positionSync;
        Assert.True(Vector3.Distance(shownAtStart, start) < 0.5f);

        // It walks, 120 m from A: the server follows it, A hears nothing of it.
        var moved = false;
        Assert.True(f.RunUntil(() =>
        {
            using (host.World.Enter()) fighter.MoveTo(Vector3.UnitX);
            moved = Vector3.Distance(fighter.positionSync, start) > 1.5f;
            return moved;
        }, 15));
        f.Frames(30);
        Assert.Equal(shownAtStart, onA.positionSync);

        // It comes within A's near distance: A gets it, to the centimetre, and shows it there.
        var near = new Vector3(3, 1, 6);
        using (host.World.Enter())
        {
            fighter.MoveTo(Vector3.Zero);
            fighter.Transform.Position = near;
        }
        Assert.True(f.RunUntil(() => MathF.Abs(fighter.positionSync.X - near.X) + MathF.Abs(fighter.positionSync.Z - near.Z) < 0.5f && fighter.positionSync.Y > -1
            && Vector3.Distance(onA.positionSync, fighter.positionSync) <= 0.01f, 10),
            $"server {fighter.positionSync} at {fighter.Transform.Position}, A shows {onA.positionSync}");
        Assert.True(f.RunUntil(() => Vector3.Distance(onA.Transform.Position, fighter.Transform.Position) < 0.1f, 10));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_shot_reaches_its_shooter_and_the_clients_near_its_path_only()
    {
        var (f, host, a, b, sa, sb, interest) = Match();
        using var _f = f;
        var inv = sa.inventory!;
        inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, 30, -1);
        inv.ServerToggleUse(inv.Items.Count - 1);
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, sa)!;
        Assert.True(f.RunUntil(() => mine.inventory!.FPSEquipment is { } g && g.ItemID == Item(ItemCatalogue.Rifle).ItemID));
        f.Frames(20);
        var gun = (FPSWeaponEquipment)mine.inventory!.FPSEquipment!;
        int onA = 0, onB = 0, onHost = 0;
        CombatEvents.Of(a.World).ShotFired += (_, s) => { if (s.Shooter?.NetID == sa.NetID) onA++; };
        CombatEvents.Of(b.World).ShotFired += (_, s) => { if (s.Shooter?.NetID == sa.NetID) onB++; };
        CombatEvents.Of(host.World).ShotFired += (_, s) => { if (s.Shooter?.NetID == sa.NetID) onHost++; };

        // Heard only within 30 cm of its path, away from everyone: only the shooter's own machine (and the host) replays it.
        interest.ShotHearing = 0.3f;
        long filtered = host.Stats.EventsFiltered;
        gun.AimDirection = -Vector3.UnitZ;
        Assert.True(f.RunUntil(() => { gun.Trigger(); return onA >= 3; }, 10));
        gun.OnTriggerRelease();
        f.Frames(20);
        Assert.Equal(gun.ShotsFired, onA);
        Assert.Equal(gun.ShotsFired, onHost);
        Assert.Equal(0, onB);
        Assert.True(host.Stats.EventsFiltered - filtered >= 3);

        // Heard over 60 m: B, 18 m away, replays the next ones too.
        interest.ShotHearing = 60;
        int fired = gun.ShotsFired;
        Assert.True(f.RunUntil(() => { gun.Trigger(); return onB >= 2; }, 10));
        gun.OnTriggerRelease();
        f.Frames(20);
        Assert.Equal(gun.ShotsFired - fired, onB);
        Assert.Equal(gun.ShotsFired, onA);
    }
}
