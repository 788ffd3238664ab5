using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>
/// One stage of a fighter's equipment: the items, how many of each (rounds loaded for a gun; 1 when not
/// given), whether only one of them is given (drawn at random), and the base wait before the next stage.
/// </summary>
public sealed record ItemSet
{
    public ItemData[] Items { get; init; } = [];
    /// <summary>Units of each item, in the order of <see cref="Items"/>: a stack's count, a gun's loaded rounds. Missing entries give one unit (a gun fully loaded).</summary>
    public int[] Counts { get; init; } = [];
    public bool RandomEquipOne { get; init; }
    public float NextTime { get; init; } = 30;
}

/// <summary>
/// Arms a fighter in stages on the server: the first stage after a random part of <see cref="TimeWait"/>
/// (half to all of it), each later one after the stage's <c>NextTime</c> plus up to nine seconds. The first
/// stage given turns fighting on.
/// </summary>
public sealed class AIItemStarter : Component, ICharacterGameplayPart
{
    public CharacterSystem? character;
    public AICharacterShooterNav? ai;
    public ItemSet[] ItemSets = [];
    public float TimeWait = 60;
    public float timeTmp;
    public int CurrentSet;
    private bool _drawn;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        ai = GetComponent<AICharacterShooterNav>();
    }

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        ai = GetComponent<AICharacterShooterNav>();
        timeTmp = Time.time;
        if (character is { IsServer: true }) Draw();
    }

    private void Draw()
    {
        _drawn = true;
        TimeWait = World.Random.Range(TimeWait / 2, TimeWait);
    }

    protected override void Update()
    {
        var c = character;
        if (c == null || !c.IsServer || CurrentSet >= ItemSets.Length) return;
        if (!_drawn) Draw();
        float now = Time.time;
        if (now < timeTmp + TimeWait) return;
        if (GiveSet(CurrentSet))
        {
            CurrentSet++;
            if (ai != null) ai.Fighting = true;
        }
        timeTmp = now;
    }

    /// <summary>Server: adds stage <paramref name="index"/> to the inventory and publishes it; false without an inventory.</summary>
    public bool GiveSet(int index)
    {
        var inv = character?.inventory;
        if (inv == null || index < 0 || index >= ItemSets.Length) return false;
        var set = ItemSets[index];
        var rng = World.Random;
        TimeWait = set.NextTime + rng.Range(0, 10);
        if (set.Items.Length > 0)
        {
            if (set.RandomEquipOne) Give(inv, set, rng.Range(0, set.Items.Length));
            else for (int i = 0; i < set.Items.Length; i++) Give(inv, set, i);
        }
        inv.IsReady = true;
        return true;
    }

    private static void Give(CharacterInventory inv, ItemSet set, int i)
    {
        var item = set.Items[i];
        if (item == null) return;
        int count = i < set.Counts.Length ? set.Counts[i] : 0;
        if (item.Weapon != null) inv.AddItemByItemData(item, 1, count > 0 ? Math.Min(count, item.Weapon.AmmoMax) : item.Weapon.AmmoMax, -1);
        else inv.AddItemByItemData(item, Math.Max(1, count), -1, -1);
    }
}
