using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Ai;

/// <summary>How a fighter fights: bursts through the held gun's real shot path, pauses, strafing.</summary>
public class FighterCombatTests
{
    private sealed record Shot(float Time, Vector3 Position, Vector3 Forward, bool Shooting);

    [Fact]
    public void It_fires_in_bursts_with_pauses_between_and_strafes_while_shooting()
    {
        using var f = new FighterField();
        var target = f.Character(new Vector3(0, 0, 18), starterKit: false);
        target.HPmax = 255;
        var brain = f.Fighter(Vector3.Zero, b => { b.SprayTimeMax = 3; b.AttackDelay = 0.5f; });
        var shots = new List<Shot>();
        CombatEvents.Of(f.World).ShotFired += (_, s) =>
        {
            if (s.Shooter == brain.character)
                shots.Add(new Shot(f.World.Time.time, brain.Transform.Position, brain.Transform.Forward, brain.isShooting));
        };
        int hits = 0;
        byte lowest = 255;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            f.Tick();
            if (target.HP < 255) { hits++; lowest = Math.Min(lowest, target.HP); }
            // The target is kept alive (and full) so the fight goes on.
            using (f.World.Enter()) target.ServerHeal(255);
        }
        Assert.True(shots.Count > 20, $"only {shots.Count} shots in 40 s");
        Assert.True(hits > 5, "the shots never hurt the target");
        Assert.True(lowest < 255 - 20, "no hit did a pistol's damage");
        Assert.All(shots, s => Assert.True(s.Shooting, "a shot outside a burst"));

        // Bursts: shots at most the gun's rate apart; between bursts at least the pause.
        float rate = ItemManager.GetItemDataByName(ItemCatalogue.Pistol)!.Weapon!.FireRate;
        var bursts = new List<List<Shot>> { new() { shots[0] } };
        for (int i = 1; i < shots.Count; i++)
        {
            float gap = shots[i].Time - shots[i - 1].Time;
            Assert.True(gap >= rate - 0.001f, $"two shots {gap:F3} s apart, faster than the gun fires");
            if (gap < brain.AttackDelay) bursts[^1].Add(shots[i]);
            else bursts.Add(new() { shots[i] });
        }
        Assert.True(bursts.Count >= 4, $"{bursts.Count} bursts");
        Assert.All(bursts, b => Assert.InRange(b[^1].Time - b[0].Time, 0, brain.SprayTimeMax + 0.02f));
        Assert.Contains(bursts, b => b.Count >= 3);

        // Some shots fired standing, some on the move while facing the target (strafing).
        static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
        bool Facing(Shot s) => Vector3.Dot(Vector3.Normalize(Flat(target.Transform.Position - s.Position)), Vector3.Normalize(Flat(s.Forward))) > 0.8f;
        int standing = 0, strafing = 0;
        for (int i = 1; i < shots.Count; i++)
        {
            float dt = shots[i].Time - shots[i - 1].Time;
            if (dt > 0.5f) continue;
            float speed = Flat(shots[i].Position - shots[i - 1].Position).Length() / dt;
            if (speed < 0.2f) standing++;
            else if (speed > 1f && Facing(shots[i])) strafing++;
        }
        Assert.True(standing > 0, "it never stood to shoot");
        Assert.True(strafing > 0, "it never shot on the move facing the target");
    }

    /// <summary>Positions, health and plans of six armed fighters after a fight of 20 s on a field with cover.</summary>
    private static string Fight(int seed)
    {
        using var f = new FighterField(seed, null, (new Vector3(0, 0, 0), new Vector3(8, 3, 0.5f)), (new Vector3(-12, 0, 10), new Vector3(0.5f, 3, 8)));
        var brains = new List<AICharacterShooterNav>();
        for (int i = 0; i < 6; i++) brains.Add(f.Fighter(new Vector3(MathF.Cos(i) * 20, 0, MathF.Sin(i) * 20), b => b.PatrolRange = 15));
        f.Seconds(20);
        return string.Join("; ", brains.Select(b => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{b.Transform.Position.X:F3},{b.Transform.Position.Z:F3} hp {b.character!.HP} plans {b.Plans} thinks {b.Thinks}")));
    }

    [Fact]
    public void The_same_seed_replays_the_same_fight()
    {
        string a = Fight(77), b = Fight(77), c = Fight(78);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // A fight took place: someone was hurt.
        Assert.Matches(@"hp \d{1,2}\b", a);
    }
}
