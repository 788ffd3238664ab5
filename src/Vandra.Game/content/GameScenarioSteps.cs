using System.Text;
using Vandra.Game.Frontend;
using Vandra.Game.Items;
using Vandra.Game.Network;
using Vandra.Game.Player;

namespace Vandra.Game.Content;

/// <summary>
/// The game's own scenario steps. <c>fire</c> makes the local player's character pull and release the
/// trigger of the gun in its hands, as the controls would. <c>board</c> waits until that character is seated
/// in the transport plane (the countdown's end is game time, not a count of frames). <c>state PATH</c> writes what the world has
/// decided, in a stable order and the invariant culture, so two runs can be compared line by line.
/// </summary>
public static class GameScenarioSteps
{
    /// <summary>How long <c>fire</c> waits for the local character to hold a gun, in frames.</summary>
    public const int WaitFrames = 600;
    /// <summary>How long <c>board</c> waits for the seat, in frames (a minute at 60 frames a second).</summary>
    public const int BoardFrames = 3600;

    /// <summary>The shots fired by <c>fire</c> in one world, in order.</summary>
    private sealed class FiredShots { public readonly List<ShotInfo> List = new(); }

    public static void Register(World world)
    {
        var steps = ScenarioSteps.Of(world);
        steps.Add("fire", needsArgument: false, (_, frame) => Fire(world, frame));
        steps.Add("board", needsArgument: false, (_, frame) => Board(world, frame));
        steps.Add("state", needsArgument: true, (path, _) =>
        {
            File.WriteAllText(path, Describe(world), new UTF8Encoding(false));
            return null;
        });
    }

    /// <summary>The local player's living character holding a gun, or null.</summary>
    private static FPSWeaponEquipment? LocalGun(World world)
    {
        foreach (var c in CharacterSystem.All(world))
            if (c && c.IsMine && c.IsAlive && c.inventory?.FPSEquipment is FPSWeaponEquipment gun && gun) return gun;
        return null;
    }

    private static string? Board(World world, Action frame)
    {
        for (int i = 0; ; i++)
        {
            foreach (var c in CharacterSystem.All(world))
                if (c && c.IsMine && c.GetComponent<CharacterSkyDriving>() is { InPlane: true }) return null;
            if (i >= BoardFrames) return "the local player's character was not seated in the plane";
            frame();
        }
    }

    private static string? Fire(World world, Action frame)
    {
        var gun = LocalGun(world);
        for (int i = 0; gun == null; i++)
        {
            if (i >= WaitFrames) return "the local player has no character with a gun in its hands";
            frame();
            gun = LocalGun(world);
        }
        var shooter = gun.character;
        var fired = world.Services.GetOrAdd<FiredShots>().List;
        int before = fired.Count;
        void Record(World _, ShotInfo s) { if (s.Shooter == shooter) fired.Add(s); }
        var events = CombatEvents.Of(world);
        events.ShotFired += Record;
        try
        {
            gun.Trigger();
            frame();
            if (gun) gun.OnTriggerRelease();
            frame();
        }
        finally { events.ShotFired -= Record; }
        return fired.Count > before ? null : "the gun did not fire (no ammunition, reloading, or refused by the server)";
    }

    /// <summary>
    /// One fact a line: the scene; the player's name and, while the character page offers one, the proposed
    /// name; every character with its network id and position; every ground item with its count and position
    /// (lookup order, which is creation order); the pellet directions of each shot fired by <c>fire</c>.
    /// </summary>
    public static string Describe(World world)
    {
        var sb = new StringBuilder();
        void Line(FormattableString s) => sb.Append(FormattableString.Invariant(s)).Append('\n');
        static string V(Vector3 v) => FormattableString.Invariant($"({v.X:0.0000}, {v.Y:0.0000}, {v.Z:0.0000})");

        Line($"scene {world.Scenes.ActiveSceneName}");
        Line($"user {world.Services.Get<GameManager>()?.UserName ?? ""}");
        var menu = world.Services.Get<MainMenuManager>();
        if (menu != null && menu.IsPanelOpened("ChangeCharacter")
            && menu.FindPanel("ChangeCharacter")?.GetComponent<ChangeCharacterPanel>()?.NameInputField is { } field
            && field.GameObject.ActiveInHierarchy && !field.ReadOnly)
            Line($"proposed {field.text}");
        foreach (var c in CharacterSystem.All(world))
            if (c) Line($"character {c.NetID} {V(c.Transform.Position)} {c.UserName}");
        foreach (var g in world.FindObjectsOfType<GroundItem>())
            Line($"item {g.Quantity} {V(g.Transform.Position)} {g.Item?.ItemName ?? g.ItemID}");
        foreach (var s in world.Services.GetOrAdd<FiredShots>().List)
        {
            var item = s.ItemIndex >= 0 ? ItemManager.GetItem(s.ItemIndex)?.ItemName : null;
            sb.Append(FormattableString.Invariant($"shot {s.Directions.Count} {item ?? "-"}:"));
            foreach (var d in s.Directions) sb.Append(' ').Append(V(d));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
