namespace Vandra.Engine.Tests.Scenes;

public class SceneTests
{
    [Fact]
    public void Load_scene_async_builds_at_the_start_of_the_next_tick_and_reports_done()
    {
        using var tw = new TestWorld();
        var w = tw.World;
        var built = new List<int>();
        w.Scenes.Register("level1", s =>
        {
            built.Add(w.Time.frameCount);
            tw.Record(tw.Object("spawn"), "S");
        });
        tw.Tick();

        var h = w.Scenes.LoadSceneAsync("level1");
        Assert.False(h.IsDone);
        Assert.True(w.Scenes.IsLoading);
        Assert.Empty(built);

        tw.Tick();
        Assert.Equal([2], built);
        Assert.True(h.IsDone);
        Assert.False(h.Failed);
        Assert.Equal(1f, h.Progress);
        Assert.NotNull(h.Scene);
        Assert.Equal("level1", h.Scene!.Name);
        Assert.Same(h.Scene, w.Scenes.ActiveScene);
        Assert.Equal("level1", w.Scenes.ActiveSceneName);
        Assert.True(w.Scenes.IsSceneLoaded("level1"));
        // Built before the frame's updates: the new objects ran their first frame already.
        Assert.Equal(["S.Awake", "S.OnEnable", "S.Start", "S.FixedUpdate", "S.Update", "S.LateUpdate", "S.OnGUI"], tw.Calls);
        Assert.Same(h.Scene, w.Find("spawn")!.Scene);
    }

    [Fact]
    public void A_single_load_destroys_the_previous_scene_but_keeps_objects_marked_to_survive()
    {
        using var tw = new TestWorld();
        var w = tw.World;
        GameObject? temp = null, keeper = null, keeperChild = null, spawned = null;
        w.Scenes.Register("a", _ =>
        {
            temp = tw.Object("temp");
            tw.Record(temp, "T");
            keeper = tw.Object("keeper");
            keeperChild = tw.Object("keeperChild", keeper);
            keeper.DontDestroyOnLoad();
        });
        w.Scenes.Register("b", _ => tw.Object("fromB"));
        w.Scenes.LoadScene("a");
        // Made during play: joins the active scene.
        tw.Record(tw.Object("driver"), "D", on: (_, hook) => { if (hook == "Start") spawned = tw.Object("spawned"); });
        tw.Tick();
        Assert.NotNull(spawned);

        w.Scenes.LoadSceneAsync("b");
        tw.Tick();

        Assert.True(temp == null);
        Assert.True(spawned == null);
        Assert.Contains("T.OnDestroy", tw.Calls);
        Assert.Contains("D.OnDestroy", tw.Calls);
        Assert.True(keeper);
        Assert.True(keeperChild);
        Assert.Same(w.Scenes.Persistent, keeper!.Scene);
        Assert.NotNull(w.Find("fromB"));
        Assert.False(w.Scenes.IsSceneLoaded("a"));
        Assert.Equal(["b"], w.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_unload_removes_one()
    {
        using var tw = new TestWorld();
        var w = tw.World;
        w.Scenes.Register("base", _ => tw.Object("fromBase"));
        w.Scenes.Register("extra", _ => tw.Object("fromExtra"));
        w.Scenes.LoadScene("base");
        w.Scenes.LoadScene("extra", LoadSceneMode.Additive);
        Assert.NotNull(w.Find("fromBase"));
        Assert.NotNull(w.Find("fromExtra"));
        Assert.Equal("base", w.Scenes.ActiveSceneName);

        w.Scenes.UnloadScene("extra");
        Assert.Null(w.Find("fromExtra"));
        Assert.NotNull(w.Find("fromBase"));
    }

    [Fact]
    public void Scene_loaded_is_raised_with_the_scene_and_mode()
    {
        using var tw = new TestWorld();
        var w = tw.World;
        var events = new List<string>();
        w.Scenes.SceneLoaded += (s, mode) => events.Add($"{s.Name}:{mode}:{w.Find("inside") != null}");
        w.Scenes.Register("lvl", _ => tw.Object("inside"));
        w.Scenes.LoadSceneAsync("lvl");
        tw.Tick();
        w.Scenes.LoadSceneAsync("lvl", LoadSceneMode.Additive);
        tw.Tick();
        Assert.Equal(["lvl:Single:True", "lvl:Additive:True"], events);
    }

    [Fact]
    public void An_unknown_scene_gives_a_failed_handle_and_an_error_line_without_throwing()
    {
        var name = LogCapture.NewMarker("nowhere");
        using var log = new LogCapture(name);
        using var tw = new TestWorld();
        var w = tw.World;
        var h = w.Scenes.LoadSceneAsync(name);
        Assert.True(h.Failed);
        Assert.True(h.IsDone);
        Assert.Null(h.Scene);
        Assert.Null(w.Scenes.LoadScene(name));
        tw.Tick();
        Assert.Equal(2, log.Of(LogKind.Error).Count);
        Assert.Null(w.Scenes.ActiveScene);
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_scene_still_counts_as_loaded()
    {
        var marker = LogCapture.NewMarker("badscene");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var w = tw.World;
        w.Scenes.Register(marker, _ =>
        {
            tw.Object("before");
            throw new InvalidOperationException("builder broke");
        });
        var h = w.Scenes.LoadSceneAsync(marker);
        tw.Tick();
        Assert.True(h.IsDone);
        Assert.NotNull(w.Find("before"));
        Assert.Equal(LogKind.Exception, Assert.Single(log.Lines).Kind);
    }
}
