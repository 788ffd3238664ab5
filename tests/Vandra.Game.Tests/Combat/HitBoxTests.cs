using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Combat;

public class HitBoxTests
{
    private static readonly (string Box, float Mult)[] Boxes =
        [("HitHead", 2f), ("HitBody", 1f), ("HitArm.L", 0.75f), ("HitArm.R", 0.75f), ("HitLegs", 0.75f)];

    [Fact]
    public void On_the_server_melee_and_shots_meet_each_hit_box_where_the_body_state_puts_it_with_its_multiplier()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var victim = f.SpawnPlayer(host, host.LocalConnection!, "v", 0);
        var hits = new List<HitMark>();
        CombatEvents.Of(host.World).HitAt += (_, _, m) => hits.Add(m);
        FPSRayActive rays;
        using (host.World.Enter()) rays = host.World.CreateObject("attacker").AddComponent<FPSRayActive>();
        f.Frames(3);
        var feet = victim.Transform.Position;
        const byte Damage = 4;

        for (byte state = 0; state < 3; state++)
        {
            using (host.World.Enter()) victim.Sit(state);
            Assert.True(f.RunUntil(() => victim.MovementIndex == state && victim.GetComponent<BodyStateHitBoxes>()!.Applied == state));
            f.Frames(2);
            foreach (var (name, _) in Boxes)
            {
                // A swing of a few millimetres at the box's centre reaches that box (and any box of the pose
                // that overlaps it there: the crouching chest reaches the head), each with its multiplier.
                var at = victim.GameObject.FindChild(name)!.Transform.Position;
                int hp = victim.HP;
                hits.Clear();
                using (host.World.Enter()) Assert.True(rays.Overlap(at, Vector3.UnitZ, Damage, 0.004f, -1f, 9, 0), $"{name} in state {state}");
                Assert.Contains(name, hits.Select(h => h.GameObject.Name));
                Assert.Equal(hits.Sum(h => HitMark.Scale(Damage, Boxes.Single(b => b.Box == h.GameObject.Name).Mult, 0)), hp - victim.HP);
            }

            // A shot straight down meets the head first in every state.
            var head = victim.GameObject.FindChild("HitHead")!.Transform.Position;
            hits.Clear();
            using (host.World.Enter()) rays.ShootRay(head + new Vector3(0, 3, 0), -Vector3.UnitY, 1, 0, 0, Damage, 10, 1, 9, 0);
            Assert.Equal("HitHead", hits[0].GameObject.Name);
        }

        // Lying down, nothing of the body is left where the standing head and chest were.
        hits.Clear();
        using (host.World.Enter())
        {
            Assert.False(rays.Overlap(feet + new Vector3(0, 1.74f, 0), Vector3.UnitZ, Damage, 0.1f, -1f, 9, 0));
            Assert.False(rays.Overlap(feet + new Vector3(0, 1.27f, 0), Vector3.UnitZ, Damage, 0.1f, -1f, 9, 0));
        }
        Assert.Empty(hits);
    }
}
