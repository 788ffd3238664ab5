using Vandra.Engine.Navigation;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Navigation;

public class NavAgentTests
{
    private const float Step = TestWorld.Frame;

    private static World Field(Action<PhysicsWorld> build)
    {
        Log.ToConsole = false;
        var world = new World(new WorldOptions { Seed = 3 });
        build(PhysicsSystem.Of(world).Physics);
        NavigationSystem.Of(world).Build(NavScenes.Walker);
        return world;
    }

    private static NavAgent Agent(World world, Vector3 at, int priority = 50, bool moves = true)
    {
        var go = world.CreateObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavAgent>();
        a.Speed = 3f;
        a.Acceleration = 10f;
        a.AvoidancePriority = priority;
        a.UpdatePosition = moves;
        return a;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Agents_walking_head_on_pass_each_other_without_touching_and_both_arrive()
    {
        using World world = Field(w => NavScenes.Floor(w));
        NavAgent a = Agent(world, new Vector3(-6, 0, 0.05f)), b = Agent(world, new Vector3(6, 0, -0.05f));
        world.Tick(Step);
        Assert.True(a.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(b.SetDestination(new Vector3(-6, 0, 0)));
        Assert.True(a.PathPending);

        float closest = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            world.Tick(Step);
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
        }

        Assert.True(closest >= a.Radius + b.Radius - 0.02f, $"came within {closest} m");
        Assert.True(Flat(a.Transform.Position, new Vector3(6, 0, 0)) < 0.2f, $"a stopped at {a.Transform.Position}");
        Assert.True(Flat(b.Transform.Position, new Vector3(-6, 0, 0)) < 0.2f, $"b stopped at {b.Transform.Position}");
        Assert.Equal(0f, a.Transform.Position.Y, 3);
        Assert.True(a.Velocity.Length() < 0.05f && a.DesiredVelocity == Vector3.Zero);
    }

    [Fact]
    public void The_less_important_agent_gives_way_more_where_two_paths_cross()
    {
        using World world = Field(w => NavScenes.Floor(w));
        NavAgent boss = Agent(world, new Vector3(-6, 0, 0), priority: 10);
        NavAgent minion = Agent(world, new Vector3(0, 0, -6), priority: 90);
        world.Tick(Step);
        boss.SetDestination(new Vector3(6, 0, 0));
        minion.SetDestination(new Vector3(0, 0, 6));
        int bossIn = -1, minionIn = -1;
        float closest = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            world.Tick(Step);
            closest = MathF.Min(closest, Flat(boss.Transform.Position, minion.Transform.Position));
            if (bossIn < 0 && Flat(boss.Transform.Position, new Vector3(6, 0, 0)) < 0.2f) bossIn = i;
            if (minionIn < 0 && Flat(minion.Transform.Position, new Vector3(0, 0, 6)) < 0.2f) minionIn = i;
        }

        // Alone, 12 m at 3 m/s with the start and the stop takes about 4.3 s (215 steps).
        Assert.True(closest >= 0.58f, $"came within {closest} m");
        Assert.InRange(bossIn, 200, 235);
        Assert.True(minionIn > bossIn + 5, $"the minion arrived at step {minionIn}, the boss at {bossIn}");
    }

    [Fact]
    public void An_agent_brakes_to_rest_at_its_stopping_distance_and_a_nudged_destination_keeps_the_path()
    {
        using World world = Field(w => NavScenes.Floor(w));
        NavAgent a = Agent(world, new Vector3(-8, 0, 0));
        a.StoppingDistance = 2f;
        world.Tick(Step);
        a.SetDestination(new Vector3(8, 0, 0));
        world.Tick(Step);
        Assert.Equal(PathStatus.Complete, a.PathStatus);
        Assert.InRange(a.RemainingDistance, 15.5f, 16.1f);

        // A destination moved a little moves the end of the path, with no new search.
        Assert.True(a.SetDestination(new Vector3(8, 0, 0.3f)));
        Assert.False(a.PathPending);
        Assert.Equal(0.3f, a.Corners[^1].Z, 3);

        for (int i = 0; i < 400; i++) world.Tick(Step);
        float left = Flat(a.Transform.Position, new Vector3(8, 0, 0.3f));
        Assert.InRange(left, 1.9f, 2.2f);
        Assert.InRange(a.RemainingDistance, 1.9f, 2.2f);
        Assert.True(a.Velocity.Length() < 0.05f, $"still moving at {a.Velocity}");
        Assert.True(a.HasPath);
    }

    [Fact]
    public void An_agent_that_only_reports_its_desired_velocity_is_followed_by_whatever_moves_it()
    {
        using World world = Field(w =>
        {
            NavScenes.Floor(w);
            NavScenes.WallWithGap(w, 1.4f, 3f);
        });
        NavAgent a = Agent(world, new Vector3(0, 0, -5), moves: false);
        a.GameObject.AddComponent<Mover>().Agent = a;
        world.Tick(Step);
        a.SetDestination(new Vector3(0, 0, 5));
        Vector3 first = Vector3.Zero;
        for (int i = 0; i < 400 && !(a.HasPath && a.RemainingDistance < 0.1f); i++)
        {
            world.Tick(Step);
            if (first == Vector3.Zero) first = a.DesiredVelocity;
        }

        // It first heads for the doorway (x = 3), not straight at the wall.
        Assert.True(first.X > 1f && first.Y == 0f, $"first desired velocity {first}");
        Assert.True(Flat(a.Transform.Position, new Vector3(0, 0, 5)) < 0.2f, $"ended at {a.Transform.Position}");
    }

    [Fact]
    public void An_agent_driving_a_capsule_controller_walks_through_the_door_and_up_the_stairs()
    {
        using World world = Field(w =>
        {
            NavScenes.Floor(w, 30);
            NavScenes.House(w);
        });
        var go = world.CreateObject("walker");
        go.Transform.Position = new Vector3(1, 0.05f, -8);
        var cc = go.AddComponent<CapsuleController>();
        cc.StepOffset = 0.35f;
        var a = go.AddComponent<NavAgent>();
        a.Speed = 3f;
        world.Tick(Step);
        var upstairs = new Vector3(2, 3, -1);
        a.SetDestination(upstairs);
        for (int i = 0; i < 1500 && Flat(go.Transform.Position, upstairs) > 0.3f; i++) world.Tick(Step);

        Assert.True(Flat(go.Transform.Position, upstairs) <= 0.3f, $"the walker got to {go.Transform.Position}");
        Assert.InRange(go.Transform.Position.Y, 2.95f, 3.1f);
    }

    [Fact]
    public void Agents_without_a_grid_or_a_way_stand_still_with_an_invalid_path()
    {
        Log.ToConsole = false;
        using var world = new World();
        NavAgent lost = Agent(world, Vector3.Zero);
        world.Tick(Step);
        Assert.True(lost.SetDestination(new Vector3(5, 0, 0)));
        Assert.False(lost.SetDestination(new Vector3(float.NaN, 0, 0)));
        world.Tick(Step);
        Assert.Equal(PathStatus.Invalid, lost.PathStatus);
        Assert.Equal(Vector3.Zero, lost.DesiredVelocity);
        Assert.True(float.IsPositiveInfinity(lost.RemainingDistance));
        Assert.Equal(Vector3.Zero, lost.Transform.Position);
    }

    [Fact]
    public void Stepping_agents_and_sending_them_on_does_not_allocate_once_warm()
    {
        using World world = Field(w =>
        {
            NavScenes.Floor(w, 30);
            NavScenes.House(w);
        });
        var agents = new List<NavAgent>();
        for (int i = 0; i < 12; i++) agents.Add(Agent(world, new Vector3(-8 + i * 1.3f, 0, -9), priority: i * 7));
        world.Tick(Step);
        NavigationSystem nav = NavigationSystem.Of(world);
        void Run(int frames, int seed)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 40 == 0)
                    for (int i = 0; i < agents.Count; i++)
                        agents[i].SetDestination(new Vector3(((i + f + seed) % 9) - 4, 0, (i * 3 + f) % 2 == 0 ? -10 : 1));
                nav.Step(Step);
            }
        }

        Run(400, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(400, 5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(agents, a => a.Transform.Position.Z > -5);
    }

    [Fact]
    public void A_surface_in_a_scene_builds_the_grid_when_the_scene_loads_and_takes_it_away_with_the_scene()
    {
        using var t = new TestWorld();
        World world = t.World;
        world.Scenes.Register("yard", _ =>
        {
            world.CreateObject("ground").AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var wall = world.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.5f);
            world.CreateObject("navigation").AddComponent<NavSurface>().Settings = NavScenes.Walker;
        });
        world.Scenes.Register("empty", _ => { });
        NavigationSystem nav = NavigationSystem.Of(world);
        world.Scenes.LoadScene("yard");
        t.Tick();

        NavGrid grid = Assert.IsType<NavGrid>(nav.Grid);
        Assert.True(grid.NearestWalkablePoint(new Vector3(3, 1, -4), 0.5f, out Vector3 p));
        Assert.Equal(0.5f, p.Y, 3);
        Assert.False(grid.IsReachable(new Vector3(3, 0.5f, -4), new Vector3(3, 0.5f, 4)), "the wall parts the yard");

        world.Scenes.LoadScene("empty");
        t.Tick();
        Assert.Null(nav.Grid);
    }

    [Fact]
    public void A_surface_that_only_provides_its_grid_builds_it_when_an_agent_first_needs_it()
    {
        using var t = new TestWorld();
        World world = t.World;
        world.Scenes.Register("yard", _ =>
        {
            world.CreateObject("ground").AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var surface = world.CreateObject("navigation").AddComponent<NavSurface>();
            surface.Settings = NavScenes.Walker;
            surface.BuildAtStart = false;
        });
        world.Scenes.Register("empty", _ => { });
        NavigationSystem nav = NavigationSystem.Of(world);
        world.Scenes.LoadScene("yard");
        for (int i = 0; i < 10; i++) t.Tick();
        Assert.False(nav.IsGridBuilt);

        // Colliders present at the first use are in it: a wall put up after the start parts the yard.
        var wall = world.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.5f);
        t.Tick();
        NavAgent walker = Agent(world, new Vector3(3, 0.5f, -4));
        t.Tick();
        Assert.True(walker.SetDestination(new Vector3(3, 0.5f, -7)));
        for (int i = 0; i < 5 && !nav.IsGridBuilt; i++) t.Tick();
        Assert.True(nav.IsGridBuilt, "an agent with a destination did not get its grid");
        NavGrid grid = nav.Grid!;
        Assert.Same(grid, world.Find("navigation")!.GetComponent<NavSurface>()!.Grid);
        Assert.False(grid.IsReachable(new Vector3(3, 0.5f, -4), new Vector3(3, 0.5f, 4)), "the wall parts the yard");

        // A level unloaded before anyone asked leaves no grid behind to build.
        world.Scenes.LoadScene("empty");
        t.Tick();
        Assert.Null(nav.Grid);
        world.Scenes.LoadScene("yard");
        t.Tick();
        Assert.False(nav.IsGridBuilt);
        world.Scenes.LoadScene("empty");
        t.Tick();
        Assert.Null(nav.Grid);
        Assert.False(nav.IsGridBuilt);
    }

    /// <summary>Moves its object by the agent's desired velocity, as a character motor would.</summary>
    private sealed class Mover : Component
    {
        public NavAgent? Agent;

        protected internal override void FixedUpdate()
        {
            if (Agent != null) Transform.Position += Agent.DesiredVelocity * Time.fixedDeltaTime;
        }
    }
}
