using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Combat;

public class FrameAllocationTests
{
    private static PlayerCharacter ArmedWalker(NetworkManager server, int i)
    {
        var rifle = ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!;
        var ammo = ItemManager.GetItemDataByName(ItemCatalogue.Ammo556)!;
        var go = PlayerManager.InstantiatePlayer(server, null, -1, "bot-" + i, "Bot" + i, "bot", 0, (byte)(i + 1), i % CombatFixture.Spawns.Length)!;
        go.Transform.Position = new Vector3(i * 3f, 0, 20);
        var c = go.GetComponent<PlayerCharacter>()!;
        c.isServerControl = true;
        server.Spawn(go);
        c.PlaceAt(go.Transform.Position);
        var inv = c.inventory!;
        inv.AddItemByItemData(rifle, 1, 30, -1);
        inv.AddItemByItemData(ammo, 90, -1, -1);
        inv.ServerToggleUse(inv.Items.FindIndex(s => s.Item?.ItemID == rifle.ItemID));
        return c;
    }

    /// <summary>Main-thread bytes allocated per frame while every character walks in a slow circle.</summary>
    private static double BytesPerFrame(CombatFixture f, List<PlayerCharacter> walkers, int frames, ref int frame)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < frames; n++, frame++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                float a = i + frame * 0.01f;
                walkers[i].MoveTo(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            }
            f.Tick();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - start) / (double)frames;
    }

    [Fact]
    public void An_armed_character_walking_on_the_server_costs_no_allocation_per_frame()
    {
        using var f = new CombatFixture();
        var server = f.Server(host: false);
        var walkers = new List<PlayerCharacter> { ArmedWalker(server, 0) };
        int frame = 0;
        BytesPerFrame(f, walkers, 120, ref frame);
        double one = BytesPerFrame(f, walkers, 240, ref frame);

        for (int i = 1; i < 8; i++) walkers.Add(ArmedWalker(server, i));
        BytesPerFrame(f, walkers, 120, ref frame);
        double eight = BytesPerFrame(f, walkers, 240, ref frame);

        Assert.All(walkers, w => Assert.NotNull(w.inventory!.FPSEquipment as FPSWeaponEquipment));
        double perCharacter = (eight - one) / 7;
        Assert.True(perCharacter < 24, $"each armed walker allocates {perCharacter:F0} B a frame ({one:F0} B with one, {eight:F0} B with eight)");
    }
}
