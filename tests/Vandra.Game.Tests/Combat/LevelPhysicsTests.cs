using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

public class LevelPhysicsTests
{
    [Theory]
    [InlineData("island", LevelKind.Island)]
    [InlineData("arena", LevelKind.Arena)]
    public void Rays_meet_the_terrain_at_its_height_and_the_buildings_on_their_tops(string scene, LevelKind kind)
    {
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        CombatFixture.RegisterField(world);
        world.Scenes.LoadScene(scene);
        world.Tick(1f / 60f);
        var layout = LevelScenes.Layout(kind);
        var physics = PhysicsSystem.Of(world);
        var t = layout.Terrain;
        var rng = new Random(3);
        int checkedPoints = 0;
        for (int i = 0; i < 40 && checkedPoints < 10; i++)
        {
            float x = (float)(rng.NextDouble() - 0.5) * t.Extent * 0.9f, z = (float)(rng.NextDouble() - 0.5) * t.Extent * 0.9f;
            if (!physics.Raycast(new Vector3(x, 500, z), -Vector3.UnitY, 1000, CombatLayers.GroundMask, out var hit)) continue;
            if (hit.Collider is not TerrainCollider) continue; // a roof or a crate
            Assert.Equal(t.SampleHeight(x, z), hit.Point.Y, 0.3);
            Assert.Equal(CombatLayers.SceneTag, hit.Collider.GameObject.Tag);
            checkedPoints++;
        }
        Assert.True(checkedPoints >= 5);

        var b = layout.Buildings.SelectMany(x => x).Concat(layout.Props).OrderByDescending(x => x.Center.Y + x.Size.Y / 2).First();
        Assert.True(physics.Raycast(b.Center + new Vector3(0, 200, 0), -Vector3.UnitY, 400, CombatLayers.GroundMask, out var top));
        Assert.IsType<BoxCollider>(top.Collider);
        Assert.Equal(b.Center.Y + b.Size.Y / 2, top.Point.Y, 0.05);
    }
}
