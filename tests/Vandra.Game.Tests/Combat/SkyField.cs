using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Combat;

/// <summary>
/// The test field with the battle-royale pieces the levels have: a ground wide enough for the whole
/// route, the plane's launch circle around the centre, the fighters' spawner and target registry.
/// </summary>
public static class SkyField
{
    public const string Name = "skyfield";

    public static void Build(World world)
    {
        CombatFixture.BuildField(world, 2400);
        var root = world.CreateObject("Level");
        PlaneTemplates.AddToLevel(world, root.Transform, Vector3.Zero, 200);
    }
}
