using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Ai;

/// <summary>Which target a fighter takes, the plans it fights it with, and when it lets it go.</summary>
public class FighterTargetTests
{
    private static (Vector3, Vector3)[] Room(Vector3 centre, float half, float height = 3f) =>
    [
        (centre + new Vector3(0, 0, half), new Vector3(half * 2 + 0.4f, height, 0.4f)),
        (centre + new Vector3(0, 0, -half), new Vector3(half * 2 + 0.4f, height, 0.4f)),
        (centre + new Vector3(half, 0, 0), new Vector3(0.4f, height, half * 2 + 0.4f)),
        (centre + new Vector3(-half, 0, 0), new Vector3(0.4f, height, half * 2 + 0.4f)),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nearest_target_in_sight_is_chosen_and_one_behind_a_wall_only_in_rush_mode(bool rush)
    {
        // Fighter at the origin, a wall (in the grid) 5 m ahead, a character behind it at 9 m and one in
        // the open at 16 m to the side.
        using var f = new FighterField((new Vector3(0, 0, 5), new Vector3(6, 3, 0.5f)));
        var hidden = f.Character(new Vector3(0, 0, 9));
        var open = f.Character(new Vector3(-16, 0, 0));
        var brain = f.Fighter(Vector3.Zero, b => { b.RushMode = rush; b.PatrolRange = 0; });
        Assert.True(f.Until(() => brain.ObjectTarget != null, 60), "no target chosen");
        Assert.Same(rush ? hidden.GameObject : open.GameObject, brain.ObjectTarget);

        if (rush) return;
        // With the one in the open gone, the hidden one is not taken while the wall hides it.
        using (f.World.Enter()) f.Net.Destroy(open.GameObject);
        f.Seconds(3);
        Assert.Null(brain.ObjectTarget);
        Assert.True(brain.Thinks > 20);
    }

    [Fact]
    public void A_target_that_hides_is_dropped_after_the_lose_time_and_the_fighter_roams_again()
    {
        using var f = new FighterField();
        var target = f.Character(new Vector3(0, 0, 15), starterKit: false);
        var brain = f.Fighter(Vector3.Zero, b => { b.PatrolRange = 8; b.IdleTime = 2; });
        Assert.True(f.Until(() => brain.ObjectTarget != null, 60), "no target chosen");
        Assert.Same(target.GameObject, brain.ObjectTarget);

        // A closed room goes up around the target (the grid does not know it): it is out of sight from now.
        float hidAt = f.World.Time.time;
        foreach (var (c, s) in Room(target.Transform.Position, 1.5f)) FighterField.Wall(f.World, c, s);
        Assert.True(f.Until(() => brain.ObjectTarget == null, 60 * 12), "the hidden target was never dropped");
        float held = f.World.Time.time - hidAt;
        Assert.InRange(held, brain.TimeLoseTarget - brain.ThinkInterval, brain.TimeLoseTarget + 2 * brain.ThinkInterval);
        Assert.True(target.IsAlive);

        // Without a target it roams: it walks to goals of its patrol square and shoots no more.
        var start = brain.Transform.Position;
        int shots = 0;
        CombatEvents.Of(f.World).ShotFired += (_, s) => { if (s.Shooter == brain.character) shots++; };
        f.Seconds(6);
        Assert.Null(brain.ObjectTarget);
        Assert.False(brain.isShooting);
        Assert.Equal(0, shots);
        Assert.True(Vector3.Distance(start, brain.Transform.Position) > 1f, "the fighter stood still instead of roaming");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_or_dead_target_is_dropped_at_the_next_think(bool destroyed)
    {
        using var f = new FighterField();
        var target = f.Character(new Vector3(0, 0, 12), starterKit: false);
        target.HPmax = 255;
        using (f.World.Enter()) target.ServerHeal(255);
        var brain = f.Fighter(Vector3.Zero);
        Assert.True(f.Until(() => brain.ObjectTarget != null && brain.isShooting, 120), "the fighter did not start shooting");

        int thinks = brain.Thinks;
        using (f.World.Enter())
        {
            if (destroyed) f.Net.Destroy(target.GameObject);
            else target.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        }
        Assert.True(f.Until(() => brain.Thinks > thinks, 60));
        Assert.Null(brain.ObjectTarget);
        // The burst in progress is stopped by the think after (no target to shoot at), not cut by the drop.
        Assert.True(f.Until(() => !brain.isShooting, 60));
        f.Seconds(2);
        Assert.Null(brain.ObjectTarget);
    }

    [Fact]
    public void Close_in_it_only_stands_or_strafes_farther_out_it_draws_every_plan()
    {
        // Unarmed (reach of the hands), so it chases and fights within its chase range; one-second plans.
        using var f = new FighterField();
        var target = f.Character(new Vector3(0, 0, 14), starterKit: false);
        var brain = f.Fighter(Vector3.Zero, b => { b.CombatTime = 1; b.PatrolRange = 12; }, starterKit: false);
        var close = new HashSet<int>();
        var far = new HashSet<int>();
        int plans = 0;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            f.Tick();
            if (brain.Plans == plans) continue;
            plans = brain.Plans;
            float d = Vector3.Distance(brain.Transform.Position, target.Transform.Position);
            if (d < brain.DistanceKill) close.Add(brain.aiState);
            else far.Add(brain.aiState);
        }
        Assert.True(plans > 40, $"only {plans} plans in 90 s");
        Assert.Subset(new HashSet<int> { 0, 1 }, close);
        Assert.NotEmpty(close);
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, far);
    }
}
