using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Tilted boxes and balls dropped in overlapping towers onto a floor: many contacts, several islands.</summary>
    private static (Vector3 p, Quaternion q)[] Tumble(bool multiThreaded)
    {
        using var world = new PhysicsWorld { MultiThreaded = multiThreaded };
        world.CreateBody(BodyType.Static, new Vector3(0, -0.5f, 0)).AddBox(new Vector3(60, 1, 60));
        var bodies = new List<PhysicsBody>();
        for (int tower = 0; tower < 6; tower++)
            for (int level = 0; level < 12; level++)
            {
                var at = new Vector3(tower * 4f + 0.13f * level, 0.6f + level * 1.05f, (tower % 2) * 0.3f);
                var tilt = Quaternion.CreateFromYawPitchRoll(0.31f * level, 0.07f * tower, 0.05f * level);
                var b = world.CreateBody(BodyType.Dynamic, at, tilt);
                if ((tower + level) % 3 == 0) b.AddSphere(0.5f); else b.AddBox(Vector3.One);
                bodies.Add(b);
            }
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        return bodies.Select(b => (b.Position, b.Orientation)).ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_bodies_and_steps_end_in_exactly_the_same_poses(bool multiThreaded)
    {
        var first = Tumble(multiThreaded);
        // The towers fell and scattered: there was something to get wrong.
        Assert.Contains(first, x => x.p.Y < 3f && MathF.Abs(x.q.W) < 0.99f);
        for (int run = 0; run < 3; run++) Assert.Equal(first, Tumble(multiThreaded));
        Assert.Equal(first, Tumble(!multiThreaded));
    }
}
