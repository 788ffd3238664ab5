using System.Diagnostics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Items;

/// <summary>The shipped content loads and checks; bad content stops the load and says what is wrong.</summary>
public class CatalogueTests
{
    private static World ContentWorld()
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        GameSetup.Install(world, new GameConfig { Headless = true }); // checks the content against the world's templates
        return world;
    }

    [Fact]
    public void Every_item_loads_with_its_ammunition_model_and_the_templates_it_throws()
    {
        using var world = ContentWorld();
        var items = ItemManager.ItemsList;
        Assert.NotEmpty(items);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Assert.Equal((i, ItemManager.Suffix + i), (item.ItemIndex, item.ItemID));
            Assert.Same(item, ItemManager.GetItemDataByID(item.ItemID));
            Assert.Same(item, ItemManager.GetItemDataByName(item.ItemName));
            Assert.NotNull(ItemModelTable.KindOf(item));
            if (item.Weapon is { } w)
            {
                if (w.Ammunition.Length == 0) Assert.True(w.InfinityAmmo, $"{item.ItemName} has neither ammunition nor unlimited use");
                else Assert.Equal(w.Ammunition, ItemManager.GetItemDataByID(w.ItemUsed)?.ItemName);
            }
            if (item.Throw is { } t)
            {
                // The thrown object and what it leaves behind are registered and build.
                using (world.Enter())
                {
                    var thrown = world.Templates.Instantiate(world.Templates.Get(t.Projectile)!);
                    var projectile = thrown.GetComponent<Projectile>();
                    Assert.NotNull(projectile);
                    Assert.NotNull(thrown.GetComponent<NetworkIdentity>());
                    var after = world.Templates.Get(projectile!.Spawn);
                    Assert.True(after != null, $"{item.ItemName}: its projectile leaves '{projectile.Spawn}', which is not registered");
                    world.Lifecycle.DestroyImmediate(world.Templates.Instantiate(after!));
                    world.Lifecycle.DestroyImmediate(thrown);
                }
            }
        }
        foreach (var p in ItemCatalogue.StarterKit()) Assert.NotNull(ItemManager.GetItemDataByName(p.ItemName));
        for (int draw = 0; draw < 500; draw++) Assert.NotNull(ItemManager.GetItemDataByName(ItemCatalogue.Loot(draw).name));
    }

    [Fact]
    public void Every_shipped_level_loads_lays_its_loot_and_logs_no_error()
    {
        var presets = Presets.CreateLevelPresets();
        Assert.Equal(LevelScenes.All.Select(l => l.scene).Order(), presets.Select(p => p.SceneName).Order());
        foreach (var (scene, kind) in LevelScenes.All)
        {
            using var world = ContentWorld();
            var problems = new List<string>();
            void OnLog(string m, string _, LogKind k) { if (k is LogKind.Error or LogKind.Exception && World.Current == world) lock (problems) problems.Add(m); }
            Log.Received += OnLog;
            var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1" }) { Version = "content" };
            try
            {
                Assert.True(net.StartServer(0, 4, scene));
                var sw = Stopwatch.StartNew();
                LootSpawner? loot = null;
                while (sw.Elapsed.TotalSeconds < 60)
                {
                    world.Tick(1f / 60f);
                    loot = world.FindObjectOfType<LootSpawner>();
                    if (loot is { Done: true } && NetworkGameplayManager.Of(world) is { Identity.IsSpawned: true }) break;
                }
                Assert.True(loot is { Done: true }, $"{scene} did not load");
                Assert.Equal(LevelScenes.Layout(kind).LootPoints.Count, loot!.Spawned);
                Assert.NotEmpty(world.FindObjectsOfType<PlayerSpawner>());
                for (int i = 0; i < 5; i++) world.Tick(1f / 60f);
                lock (problems) Assert.True(problems.Count == 0, $"{scene}: {string.Join(" | ", problems)}");
            }
            finally
            {
                Log.Received -= OnLog;
                net.Stop();
            }
        }
    }

    private static ItemData[] Shipped() => ItemCatalogue.Build();

    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "misspelt ammunition", "item catalogue: '突击步枪' uses the ammunition '5.56毫米弹', which is not in the catalogue" },
        { "two entries with one name", "item catalogue: entries 0 and 18 are both named '手枪'" },
        { "an entry that sets its own id", "item catalogue: '信号枪' sets its own id; ids come from the catalogue order" },
        { "an entry without a name", "item catalogue: entry 3 has no name" },
        { "a kit naming no item", "item catalogue: the starter kit names '手抢', which is not in the catalogue" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void Bad_content_stops_the_load_with_its_message(string bad, string message)
    {
        var defs = Shipped().ToList();
        var references = ItemCatalogue.References().ToList();
        int rifle = defs.FindIndex(d => d.ItemName == ItemCatalogue.Rifle);
        switch (bad)
        {
            case "misspelt ammunition": defs[rifle] = defs[rifle] with { Weapon = defs[rifle].Weapon! with { Ammunition = "5.56毫米弹" } }; break;
            case "two entries with one name": defs.Add(defs[0] with { }); break;
            case "an entry that sets its own id": defs.Add(defs[0] with { ItemName = "信号枪", ItemID = "VD0" }); break;
            case "an entry without a name": defs[3] = defs[3] with { ItemName = " " }; break;
            default: references.Add(("the starter kit", "手抢")); break;
        }
        var ex = Assert.Throws<InvalidDataException>(() => ItemCatalogue.Load(defs, references));
        Assert.Equal(message, ex.Message);
        ItemCatalogue.Load(Shipped(), ItemCatalogue.References()); // the shipped catalogue itself passes
    }

    [Theory]
    [InlineData(new[] { "recruit", "scout", "recruit" }, "character presets: entries 0 and 2 both have the key 'recruit'")]
    [InlineData(new[] { "recruit", "" }, "character presets: entry 1 has no key")]
    public void Two_characters_with_one_key_stop_the_load(string[] keys, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Presets.CheckCharacterKeys(keys));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_thrown_item_whose_template_is_not_registered_stops_the_load()
    {
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        var ex = Assert.Throws<InvalidDataException>(() => ItemCatalogue.CheckTemplates(ItemManager.ItemsList, world.Templates));
        Assert.Equal($"item catalogue: '{ItemCatalogue.Grenade}' throws the template '{ItemCatalogue.GrenadeProjectile}', which is not registered", ex.Message);
        Presets.RegisterCharacterTemplates(world);
        ItemCatalogue.CheckTemplates(ItemManager.ItemsList, world.Templates);
    }

    [Fact]
    public void The_shared_catalogue_hands_out_the_same_read_only_entries_to_every_world()
    {
        // Entries have no setters: a changed copy is a new definition and leaves the catalogue as it was.
        Assert.All(typeof(ItemData).GetProperties().Concat(typeof(WeaponStats).GetProperties()).Concat(typeof(ThrowStats).GetProperties()).Concat(typeof(UseStats).GetProperties()),
            p => Assert.True(p.SetMethod == null || p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)), $"{p.DeclaringType!.Name}.{p.Name} can be set"));
        Assert.All(typeof(ItemData).GetFields().Concat(typeof(WeaponStats).GetFields()), f => Assert.True(f.IsInitOnly || f.IsLiteral, $"{f.Name} is a writable field"));
        var rifle = ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!;
        var changed = rifle with { Weapon = rifle.Weapon! with { Damage = 200 } };
        Assert.NotSame(rifle, changed);
        Assert.NotEqual(rifle, changed);
        Assert.Equal(22, ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!.Weapon!.Damage);
        Assert.IsAssignableFrom<IReadOnlyList<ItemData>>(ItemManager.ItemsList);
        Assert.False(ItemManager.ItemsList is ItemData[] or List<ItemData>, "the list itself must not be writable");
    }
}
