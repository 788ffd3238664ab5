using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Ai;

/// <summary>Where fighters walk: through their agent and motor, and away from a destination they cannot reach.</summary>
public class FighterMovementTests
{
    [Fact]
    public void A_fighter_blocked_for_five_seconds_picks_a_new_destination_and_walks_on_once_free()
    {
        using var f = new FighterField();
        // Long roaming plans: only being stuck makes it change its goal.
        var brain = f.Fighter(Vector3.Zero, b => { b.IdleTime = 1000; b.PatrolRange = 20; b.Fighting = false; }, starterKit: false);
        // A box the grid does not know around it: its path leads straight through a wall.
        var walls = new List<GameObject>
        {
            FighterField.Wall(f.World, new Vector3(0, 0, 1.2f), new Vector3(2.8f, 3, 0.4f)),
            FighterField.Wall(f.World, new Vector3(0, 0, -1.2f), new Vector3(2.8f, 3, 0.4f)),
            FighterField.Wall(f.World, new Vector3(1.2f, 0, 0), new Vector3(0.4f, 3, 2.8f)),
            FighterField.Wall(f.World, new Vector3(-1.2f, 0, 0), new Vector3(0.4f, 3, 2.8f)),
        };
        Assert.True(f.Until(() => brain.Thinks > 0, 30));
        float start = f.World.Time.time;
        var first = brain.Destination;
        Assert.True(Vector3.Distance(first, Vector3.Zero) > 2f, "the first goal was inside the box");
        Assert.True(f.Until(() => brain.Destination != first, 60 * 8), "it never gave up the blocked destination");
        float gaveUp = f.World.Time.time - start;
        Assert.InRange(gaveUp, brain.StuckTime - 0.1f, brain.StuckTime + 0.5f);
        Assert.Equal(1, brain.StuckCount);

        // Still boxed in: it keeps trying new destinations.
        var second = brain.Destination;
        Assert.True(f.Until(() => brain.Destination != second, 60 * 8));
        Assert.Equal(2, brain.StuckCount);

        // Freed, it walks to its goal.
        foreach (var w in walls) f.World.Destroy(w);
        var goal = brain.Destination;
        Assert.True(f.Until(() => Vector2.Distance(new(brain.Transform.Position.X, brain.Transform.Position.Z), new(goal.X, goal.Z)) < 1.5f, 60 * 15),
            $"freed, it never reached {goal} (at {brain.Transform.Position})");
        Assert.Equal(2, brain.StuckCount);
    }
}
