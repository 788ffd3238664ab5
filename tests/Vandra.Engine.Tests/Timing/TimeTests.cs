namespace Vandra.Engine.Tests.Timing;

public class TimeTests
{
    [Fact]
    public void Scaled_and_unscaled_clocks_advance_by_the_time_scale()
    {
        using var tw = new TestWorld();
        var t = tw.World.Time;
        t.timeScale = 0.5f;
        tw.Tick(frames: 10, dt: 0.1f);

        Assert.Equal(0.5f, t.time, 4);
        Assert.Equal(1f, t.unscaledTime, 4);
        Assert.Equal(0.05f, t.deltaTime, 5);
        Assert.Equal(0.1f, t.unscaledDeltaTime, 5);
        Assert.Equal(10, t.frameCount);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_and_fixed_steps_but_not_unscaled_time()
    {
        using var tw = new TestWorld();
        var deltas = new List<float>();
        tw.Record(tw.Object("a"), "A", on: (r, hook) => { if (hook == "Update") deltas.Add(r.Time.deltaTime); });
        tw.Tick(frames: 5);
        var t = tw.World.Time;
        float before = t.time;
        tw.Calls.Clear();
        deltas.Clear();

        t.timeScale = 0;
        tw.Tick(frames: 10);

        Assert.Equal(before, t.time);
        Assert.DoesNotContain("A.FixedUpdate", tw.Calls);
        Assert.Equal(10, tw.Calls.Count(c => c == "A.Update"));
        Assert.All(deltas, d => Assert.Equal(0f, d));
        Assert.Equal(15 * TestWorld.Frame, t.unscaledTime, 4);

        t.timeScale = 1;
        tw.Tick();
        Assert.Contains("A.FixedUpdate", tw.Calls);
    }

    [Fact]
    public void A_stalled_frame_advances_scaled_time_by_at_most_the_maximum_delta()
    {
        using var tw = new TestWorld();
        var t = tw.World.Time;
        tw.Tick(dt: 5f);
        Assert.True(t.time <= t.maximumDeltaTime + 1e-5f, $"time {t.time}");
        Assert.Equal(5f, t.unscaledTime);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_bad_frame_time_counts_as_zero(float dt)
    {
        using var tw = new TestWorld();
        tw.Tick(dt: dt);
        Assert.Equal(0f, tw.World.Time.time);
        Assert.Equal(0f, tw.World.Time.unscaledTime);
        Assert.Equal(1, tw.World.Time.frameCount);
    }

    [Fact]
    public void Time_since_level_load_restarts_when_a_scene_loads()
    {
        using var tw = new TestWorld();
        tw.World.Scenes.Register("level", _ => { });
        tw.Tick(frames: 20);
        var t = tw.World.Time;
        Assert.Equal(t.time, t.timeSinceLevelLoad);

        tw.World.Scenes.LoadSceneAsync("level");
        tw.Tick();
        Assert.True(t.time > 0.4f);
        Assert.InRange(t.timeSinceLevelLoad, 0f, TestWorld.Frame + 1e-4f);
        tw.Tick(frames: 5);
        Assert.InRange(t.timeSinceLevelLoad, 6 * TestWorld.Frame - 1e-4f, 6 * TestWorld.Frame + 1e-4f);
    }
}
