using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Navigation;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Levels;

public class LevelNavigationTests
{
    [Fact]
    public void The_island_builds_its_grid_on_load_with_paths_between_towns_and_up_the_stairs_of_its_houses()
    {
        Log.ToConsole = false;
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        world.Scenes.LoadScene("island");
        world.Tick(1f / 60f);
        var layout = LevelScenes.Layout(LevelKind.Island);
        NavGrid grid = NavigationSystem.Of(world).Grid ?? throw new Xunit.Sdk.XunitException("the island loaded without navigation");
        Assert.Equal(layout.WaterLevel, grid.Settings.WaterLevel);

        // Town centres on the ground, all connected; the path from one to the next keeps above the water.
        var towns = layout.Towns.Select(t =>
        {
            var ground = new Vector3(t.Center.X, layout.Terrain.SampleHeight(t.Center.X, t.Center.Y), t.Center.Y);
            Assert.True(grid.NearestWalkablePoint(ground, 6f, out Vector3 p), $"no ground near the centre of {t.Name}");
            Assert.InRange(p.Y - ground.Y, -0.5f, 0.5f);
            return p;
        }).ToList();
        Assert.True(towns.Count >= 2);
        var path = new NavPath();
        for (int i = 0; i + 1 < towns.Count; i++)
        {
            Assert.Equal(PathStatus.Complete, grid.FindPath(towns[i], towns[i + 1], path));
            float straight = Vector3.Distance(towns[i], towns[i + 1]);
            Assert.InRange(path.Length, straight * 0.99f, straight * 1.6f);
            Assert.All(path.Corners, c => Assert.True(c.Y >= layout.WaterLevel, $"corner {c} under water"));
            Assert.Equal(towns[i + 1], path.End);
        }

        // Every two-storey house: from outside its door up its stairs to the upper floor.
        static bool IsStep(BoxSpec x) => x.Size.X < 1 && x.Size.Y < 0.3f;
        var houses = layout.Buildings.Where(b => b.Count(IsStep) >= 12).ToList();
        Assert.NotEmpty(houses);
        foreach (var house in houses)
        {
            BoxSpec foundation = house[0];
            var steps = house.Where(IsStep).ToList();
            float floor = foundation.Center.Y + foundation.Size.Y / 2;
            float upper = steps.Max(s => s.Center.Y + s.Size.Y / 2);
            BoxSpec slab = house.Where(b => MathF.Abs(b.Size.Y - 0.2f) < 0.01f && MathF.Abs(b.Center.Y + 0.1f - upper) < 0.05f).OrderByDescending(b => b.Size.X * b.Size.Z).First();
            var door = new Vector3(foundation.Center.X, floor, foundation.Center.Z - foundation.Size.Z / 2 - 1.5f);
            var up = new Vector3(slab.Center.X, upper, slab.Center.Z);

            Assert.Equal(PathStatus.Complete, grid.FindPath(door, up, path));
            Assert.InRange(path.End.Y - upper, -0.05f, 0.05f);

            // It climbs along the stairs, never straight up: no stretch rises more than it runs.
            for (int i = 1; i < path.Corners.Count; i++)
            {
                Vector3 a = path.Corners[i - 1], b = path.Corners[i];
                float run = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                Assert.True(MathF.Abs(b.Y - a.Y) <= run + 0.05f, $"{a} to {b} is steeper than the stairs");
            }
        }
    }

    [Fact]
    public void A_client_on_the_island_builds_no_grid_until_something_asks_for_one()
    {
        Log.ToConsole = false;
        World Peer()
        {
            var w = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
            Presets.RegisterCharacterTemplates(w);
            LevelScenes.Register(w);
            return w;
        }
        using var hw = Peer();
        using var cw = Peer();
        var host = new NetworkManager(hw, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "nav" };
        var client = new NetworkManager(cw, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "nav" };
        try
        {
            Assert.True(host.StartServer(0, 4, "island"));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (NetworkGameplayManager.Of(hw) is not { Identity.IsSpawned: true } && sw.Elapsed.TotalSeconds < 60) hw.Tick(1f / 60f);
            Assert.True(NavigationSystem.Of(hw).IsGridBuilt, "the server builds its grid when the island loads");
            Assert.True(client.StartClient("127.0.0.1", host.Port));
            while (NetworkGameplayManager.Of(cw) is not { Identity.IsSpawned: true } && sw.Elapsed.TotalSeconds < 120) { hw.Tick(1f / 60f); cw.Tick(1f / 60f); }
            Assert.NotNull(cw.Find("Navigation")?.GetComponent<NavSurface>());
            for (int i = 0; i < 30; i++) { hw.Tick(1f / 60f); cw.Tick(1f / 60f); }
            var nav = NavigationSystem.Of(cw);
            Assert.False(nav.IsGridBuilt, "the client built the grid nobody asked for");

            // The first read (an autoplay brain's) builds it from the same island as the server's.
            NavGrid grid = nav.Grid ?? throw new Xunit.Sdk.XunitException("the client's island has no grid to build");
            Assert.True(nav.IsGridBuilt);
            Assert.Same(grid, nav.Grid);
            Assert.Equal(NavigationSystem.Of(hw).Grid!.NodeCount, grid.NodeCount);
        }
        finally
        {
            client.Stop();
            host.Stop();
        }
    }
}
