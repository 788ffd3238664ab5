using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Ai;

/// <summary>A fighter's kit: the stages it is armed in, the weapon it holds, and the loot it takes.</summary>
public class FighterGearTests
{
    private static ItemData Item(string name) => ItemManager.GetItemDataByName(name)!;

    private static GameObject Drop(FighterField f, string item, Vector3 at, int numtag = -1, int num = 1)
    {
        using var _ = f.World.Enter();
        return GroundItem.RequestSpawnItem(f.Net, Item(item), numtag, num, at + new Vector3(0, 0.05f, 0), Quaternion.Identity)!;
    }

    private static AICharacterShooterNav StillFighter(FighterField f) =>
        f.Fighter(Vector3.Zero, b => { b.Fighting = false; b.PatrolRange = 0; });

    [Theory]
    // What lies where: a loaded rifle (reach 150) beats the held pistol (60) within 10 m, not beyond.
    [InlineData(ItemCatalogue.Rifle, 30, 6f, true, ItemCatalogue.Rifle)]
    [InlineData(ItemCatalogue.Rifle, 30, 13f, false, ItemCatalogue.Pistol)]
    // A shotgun reaches less far than the pistol: left lying.
    [InlineData(ItemCatalogue.Shotgun, 6, 6f, false, ItemCatalogue.Pistol)]
    // An empty rifle is taken but not held: the pistol can still fire.
    [InlineData(ItemCatalogue.Rifle, 0, 6f, true, ItemCatalogue.Pistol)]
    public void A_weapon_reaching_farther_within_ten_metres_is_picked_up_and_held_if_it_can_fire(string item, int loaded, float at, bool taken, string held)
    {
        using var f = new FighterField();
        var brain = StillFighter(f);
        var ground = Drop(f, item, new Vector3(at, 0, 0), loaded);
        var inv = brain.character!.inventory!;
        f.Seconds(6);
        Assert.Equal(taken, !ground);
        Assert.Equal(taken, inv.GetItemNum(Item(item)) == 1);
        Assert.Equal(held, inv.HeldItem?.ItemName);
        Assert.Equal(Item(held).Weapon!.Distance, brain.character.PrimaryWeaponDistance);
        // The pistol stays on its own slot; the rifle goes on a free primary one.
        Assert.Equal(1, inv.GetItemNum(Item(ItemCatalogue.Pistol)));
    }

    [Fact]
    public void Rounds_for_an_empty_rifle_it_carries_are_fetched_and_then_the_rifle_is_held()
    {
        using var f = new FighterField();
        var brain = StillFighter(f);
        var inv = brain.character!.inventory!;
        var rifle = Drop(f, ItemCatalogue.Rifle, new Vector3(4, 0, 0), 0);
        Assert.True(f.Until(() => !rifle, 60 * 6), "the rifle was not taken");
        Assert.Equal(ItemCatalogue.Pistol, inv.HeldItem?.ItemName);
        Drop(f, ItemCatalogue.Ammo556, new Vector3(-5, 0, 3), num: 30);
        Assert.True(f.Until(() => inv.GetItemNum(Item(ItemCatalogue.Ammo556)) == 30, 60 * 6), "the rounds were not taken");
        Assert.True(f.Until(() => inv.HeldItem?.ItemName == ItemCatalogue.Rifle, 60 * 3), "the rifle was not taken in hand");
        // It reloads it, from the reserve, through the inventory.
        Assert.True(f.Until(() => inv.HeldStack!.NumTag == 30, 60 * 5), "the rifle was never loaded");
        Assert.Equal(0, inv.GetItemNum(Item(ItemCatalogue.Ammo556)));
    }

    [Fact]
    public void A_weapon_that_would_push_out_a_farther_reaching_one_is_left_and_one_that_beats_the_worst_takes_its_slot()
    {
        using var f = new FighterField();
        var brain = StillFighter(f);
        var inv = brain.character!.inventory!;
        f.Frames(2);
        // Both primary slots taken: an empty submachine gun (70) and an empty sniper rifle (500).
        using (f.World.Enter())
        {
            inv.AddItemByItemData(Item(ItemCatalogue.Smg), 1, 0, -1);
            inv.AddItemByItemData(Item(ItemCatalogue.Sniper), 1, 0, -1);
        }
        var shotgun = Drop(f, ItemCatalogue.Shotgun, new Vector3(3, 0, 0), 6);
        f.Seconds(3);
        Assert.True(shotgun, "a shotgun (35) was taken though it reaches less far than the guns carried");
        // A rifle (150) reaches farther than the gun in hand and than the submachine gun, whose slot it takes.
        var rifle = Drop(f, ItemCatalogue.Rifle, new Vector3(-3, 0, 2), 30);
        Assert.True(f.Until(() => !rifle, 60 * 5), "the rifle was not taken");
        Assert.Equal(0, inv.GetItemNum(Item(ItemCatalogue.Smg)));
        Assert.Equal(1, inv.GetItemNum(Item(ItemCatalogue.Sniper)));
        Assert.True(f.Until(() => inv.HeldItem?.ItemName == ItemCatalogue.Rifle, 60 * 2));
        // The submachine gun it dropped lies at its feet and stays there: the slots hold farther-reaching guns.
        f.Seconds(3);
        Assert.Equal(0, inv.GetItemNum(Item(ItemCatalogue.Smg)));
        Assert.Contains(f.World.FindObjectsOfType<GroundItem>(), g => g.Item?.ItemName == ItemCatalogue.Smg);
    }

    [Fact]
    public void A_helmet_and_a_vest_are_worn_on_empty_slots_and_a_second_helmet_is_left()
    {
        using var f = new FighterField();
        var brain = StillFighter(f);
        var inv = brain.character!.inventory!;
        var helmet = Drop(f, ItemCatalogue.Helmet, new Vector3(3, 0, 3));
        var vest = Drop(f, ItemCatalogue.Vest, new Vector3(-4, 0, 2));
        Assert.True(f.Until(() => !helmet && !vest, 60 * 10), "the armour was not taken");
        Assert.Equal(Item(ItemCatalogue.Helmet).ItemIndex, inv.GetItemSticker(EquipType.Head)!.ItemIndex);
        Assert.Equal(Item(ItemCatalogue.Vest).ItemIndex, inv.GetItemSticker(EquipType.Armor)!.ItemIndex);
        Assert.True(inv.WornArmor(EquipType.Head) > 0);

        var second = Drop(f, ItemCatalogue.Helmet, new Vector3(2, 0, -2));
        f.Seconds(4);
        Assert.True(second, "a second helmet was taken");
        Assert.Equal(1, inv.GetItemNum(Item(ItemCatalogue.Helmet)));
    }

    [Fact]
    public void Stages_come_after_their_waits_the_first_turns_fighting_on_and_they_stop_after_the_last()
    {
        using var f = new FighterField();
        ItemSet[] kit =
        [
            new() { Items = [Item(ItemCatalogue.Pistol), Item(ItemCatalogue.Ammo9mm)], Counts = [0, 30], NextTime = 30 },
            new() { Items = [Item(ItemCatalogue.Helmet), Item(ItemCatalogue.Vest)], RandomEquipOne = true, NextTime = 30 },
        ];
        var brain = f.Fighter(Vector3.Zero, b => { b.Fighting = false; b.PatrolRange = 0; }, starterKit: false, kit: kit);
        var starter = brain.GetComponent<AIItemStarter>()!;
        var inv = brain.character!.inventory!;
        float born = f.World.Time.time;
        Assert.True(f.Until(() => starter.CurrentSet == 1, 60 * 61), "the first stage never came");
        float first = f.World.Time.time - born;
        Assert.InRange(first, 30, 60.1f);
        Assert.True(brain.Fighting);
        Assert.Equal(30, inv.GetItemNum(Item(ItemCatalogue.Ammo9mm)));
        Assert.True(f.Until(() => inv.HeldItem?.ItemName == ItemCatalogue.Pistol, 60 * 2), "the pistol was not taken in hand");
        Assert.Equal(Item(ItemCatalogue.Pistol).Weapon!.AmmoMax, inv.HeldStack!.NumTag);

        float at = f.World.Time.time;
        Assert.True(f.Until(() => starter.CurrentSet == 2, 60 * 41), "the second stage never came");
        Assert.InRange(f.World.Time.time - at, 30, 39.1f);
        // One of the two, one unit.
        Assert.Equal(1, inv.GetItemNum(Item(ItemCatalogue.Helmet)) + inv.GetItemNum(Item(ItemCatalogue.Vest)));
        int stacks = inv.Items.Count;
        f.Seconds(60);
        Assert.Equal(2, starter.CurrentSet);
        Assert.Equal(stacks, inv.Items.Count);
    }
}
