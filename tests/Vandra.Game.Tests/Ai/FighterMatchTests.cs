using System.Numerics;
using Vandra.Engine;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Ai;

/// <summary>Fighters as the battle start makes them: spawned by the level's spawner, flown, dropped, armed in stages.</summary>
public class FighterMatchTests
{
    [Fact]
    public void Fighters_wait_through_the_flight_and_the_fall_then_roam_and_start_fighting_with_their_first_stage()
    {
        using var f = new CombatFixture();
        var server = SkyField.Server(f, host: false, bots: 3);
        var client = f.Client(server);
        var plane = SkyField.StartBattle(f, server);
        var fighters = SkyField.Rules(server)!.AIs.Select(x => x!.GetComponent<Fighter>()!).ToArray();
        Assert.Equal(3, fighters.Length);
        float spawned = server.World.Time.time;
        var brains = fighters.Select(x => Assert.IsType<AICharacterShooterNav>(x.Brain)).ToArray();
        Assert.All(brains, b => Assert.False(b.Fighting));

        // In the plane and under the canopy the brain neither thinks nor walks.
        var landedAt = new Dictionary<AICharacterShooterNav, Vector3>();
        Assert.True(f.RunUntil(() =>
        {
            foreach (var b in brains)
            {
                var sky = b.GetComponent<CharacterSkyDriving>()!;
                if (sky.InPlane || sky.IsFalling)
                {
                    Assert.Equal(0, b.Thinks);
                    Assert.Equal(Vector3.Zero, b.character!.Motor!.inputMoveDirection);
                }
                else if (sky.isGrounded && !landedAt.ContainsKey(b)) landedAt[b] = b.Transform.Position;
            }
            return landedAt.Count == brains.Length;
        }, 40), "not every fighter landed");

        // Landed, they think at their rate and roam around where they came down, unarmed and not fighting.
        var thinks = brains.Select(b => b.Thinks).ToArray();
        f.Frames(60 * 4);
        for (int i = 0; i < brains.Length; i++) Assert.InRange(brains[i].Thinks - thinks[i], 4 * 8 - 2, 4 * 8 + 1);
        Assert.Contains(brains, b => Vector3.Distance(landedAt[b], b.Transform.Position) > 1);
        Assert.All(brains, b => Assert.True(Vector3.Distance(landedAt[b], b.Transform.Position) < b.PatrolRange * 1.5f + 2));

        // The first stage comes 30 to 60 s after the spawn: a pistol in hand, fighting on.
        foreach (var b in brains)
        {
            var starter = b.GetComponent<AIItemStarter>()!;
            Assert.True(f.RunUntil(() => starter.CurrentSet >= 1, 60), "no first stage");
            Assert.InRange(server.World.Time.time - spawned, 30 - 0.1f, 60.2f);
            Assert.True(b.Fighting);
            Assert.True(f.RunUntil(() => b.character!.inventory!.HeldItem?.ItemName == ItemCatalogue.Pistol, 5), "no pistol in hand");
            Assert.Equal(-1, b.character!.NetID);
        }

        // The clients' copies carry the brain idle: no thinks, no agent.
        foreach (var b in brains)
        {
            var copy = CombatFixture.CopyOn<AICharacterShooterNav>(client, b)!;
            Assert.Equal(0, copy.Thinks);
            Assert.False(copy.navAgent!.Enabled);
        }
    }
}
