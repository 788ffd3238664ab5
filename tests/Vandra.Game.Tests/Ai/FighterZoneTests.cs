using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Ai;

/// <summary>Fighters and the safe zone: roaming heads for the next circle; outside the ring they go back in.</summary>
public class FighterZoneTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>A ring of 40 around the origin from half a second in, closing onto a circle of 10 inside it over 20 s from 3 s in.</summary>
    private static DeadArea[] Stages() => [new(0.5f, 0, 40, 1), new(3, 20, 10, 1)];

    [Fact]
    public void Without_a_target_it_heads_for_the_next_circle_and_is_inside_before_the_ring_closes()
    {
        using var f = new FighterField(5, Stages());
        var rules = f.Rules!;
        Assert.True(f.Until(() => rules.RingActive, 120), "the ring never came");
        // Inside the ring, on the far side from the next circle.
        var away = Vector3.Normalize(new Vector3(-rules.CentreArea.X, 0, -rules.CentreArea.Z + 0.01f));
        var brain = f.Fighter(away * 35, b => { b.Fighting = false; b.IdleTime = 3; }, starterKit: false);
        float closesAt = f.World.Time.time + 3 + 20;
        Assert.True(f.Until(() => Flat(brain.Transform.Position, rules.CentreArea) < rules.Radius, 60 * 22),
            $"at {brain.Transform.Position}, {Flat(brain.Transform.Position, rules.CentreArea):F1} from the circle at {rules.CentreArea}");
        Assert.True(f.World.Time.time < closesAt);
        // It stays in: every goal it picks lies in the circle.
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Tick();
            Assert.True(Flat(brain.PositionMove, rules.CentreArea) <= rules.Radius + 0.01f, $"a goal at {brain.PositionMove} outside the circle");
        }
        Assert.Equal(brain.character!.HPmax, brain.character.HP);
    }

    [Fact]
    public void Outside_the_ring_it_runs_back_in_while_holding_its_target()
    {
        using var f = new FighterField(6, Stages());
        var rules = f.Rules!;
        Assert.True(f.Until(() => rules.RingActive, 120), "the ring never came");
        // Both outside the ring (40 around the origin), 8 m apart; the target only stands there.
        var target = f.Character(new Vector3(0, 0, -52), starterKit: false);
        target.HPmax = 255;
        var brain = f.Fighter(new Vector3(0, 0, -44));
        Assert.True(f.Until(() => brain.ObjectTarget != null, 60), "no target taken");
        Assert.True(Flat(brain.Transform.Position, rules.RingCentre) > rules.RingRadius);
        bool heldOnTheWay = true;
        int shots = 0;
        CombatEvents.Of(f.World).ShotFired += (_, s) => { if (s.Shooter == brain.character) shots++; };
        Assert.True(f.Until(() =>
        {
            using (f.World.Enter()) target.ServerHeal(255);
            if (Flat(brain.Transform.Position, rules.RingCentre) > rules.RingRadius && brain.ObjectTarget == null) heldOnTheWay = false;
            return Flat(brain.Transform.Position, rules.RingCentre) < rules.RingRadius - 1;
        }, 60 * 10), $"it stayed outside at {brain.Transform.Position}");
        Assert.True(heldOnTheWay, "it let its target go on the way in");
        Assert.True(shots > 0, "it stopped fighting on the way in");
        // Back inside it fights on and keeps inside as the ring closes.
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Tick();
            using (f.World.Enter()) target.ServerHeal(255);
            Assert.True(Flat(brain.Transform.Position, rules.RingCentre) < rules.RingRadius + 0.5f, $"it was out of the ring again at {brain.Transform.Position}");
        }
        Assert.Same(target.GameObject, brain.ObjectTarget);
    }
}
