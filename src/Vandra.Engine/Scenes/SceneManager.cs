namespace Vandra.Engine;

/// <summary>
/// Scenes are built by code registered under their names. Loading is asynchronous: the build
/// happens at the start of a later frame and the handle reports when it is done. A single load
/// destroys every object of the loaded scenes except those marked to survive loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Queue<(SceneLoadHandle handle, LoadSceneMode mode)> _pending = new();
    private int _nextHandle = 1;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", 0) { IsLoaded = true };
        CreationScene = Persistent;
    }

    /// <summary>Raised after a scene is built: scene and mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene that objects marked to survive loads belong to.</summary>
    public Scene Persistent { get; }

    /// <summary>Scene that new objects join: the active scene, or the scene being built.</summary>
    internal Scene CreationScene { get; private set; }

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public bool IsLoading => _pending.Count > 0;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public bool IsSceneLoaded(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return true;
        return false;
    }

    public SceneLoadHandle LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var h = new SceneLoadHandle(name);
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            h.Failed = true;
            h.IsDone = true;
            return h;
        }
        _pending.Enqueue((h, mode));
        return h;
    }

    /// <summary>Loads at once (used at boot and by tests).</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var h = LoadSceneAsync(name, mode);
        if (h.Failed) return null;
        ProcessPending();
        return h.Scene;
    }

    internal void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var (h, mode) = _pending.Dequeue();
            Build(h, mode);
        }
    }

    private void Build(SceneLoadHandle h, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
        }
        var scene = new Scene(h.SceneName, _nextHandle++);
        var previous = CreationScene;
        CreationScene = scene;
        h.Progress = 0.5f;
        try { _builders[h.SceneName](scene); }
        catch (Exception ex) { Log.Exception(ex, $"building scene {h.SceneName}"); }
        CreationScene = previous == Persistent || mode == LoadSceneMode.Single ? scene : previous;
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null)
        {
            var old = ActiveScene;
            ActiveScene = scene;
            CreationScene = scene;
            _world.Time.LevelLoadTime = _world.Time.time;
            if (old != null) Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        }
        h.Scene = scene;
        h.Progress = 1f;
        h.IsDone = true;
        Raise(() => SceneLoaded?.Invoke(scene, mode));
    }

    public void UnloadScene(string name)
    {
        foreach (var s in _loaded.ToArray()) if (s.Name == name) Unload(s);
        if (ActiveScene != null && !ActiveScene.IsLoaded)
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : null;
            CreationScene = ActiveScene ?? Persistent;
        }
    }

    private void Unload(Scene s)
    {
        foreach (var go in s.Roots.ToArray()) _world.Lifecycle.DestroyImmediate(go);
        // Objects created in this scene but parented elsewhere later are tracked through roots only.
        foreach (var go in _world.Objects.All.ToArray())
            if (go.Scene == s && go.Transform.Parent == null) _world.Lifecycle.DestroyImmediate(go);
        s.IsLoaded = false;
        _loaded.Remove(s);
        Raise(() => SceneUnloaded?.Invoke(s));
    }

    internal void MarkPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Scene.Roots.Remove(root);
        SetSceneDeep(root, Persistent);
        if (!Persistent.Roots.Contains(root)) Persistent.Roots.Add(root);
    }

    private static void SetSceneDeep(GameObject go, Scene s)
    {
        go.Scene = s;
        foreach (var c in go.Transform.Children) SetSceneDeep(c.GameObject, s);
    }

    internal void Track(GameObject go)
    {
        if (go.Transform.Parent == null && !go.Scene.Roots.Contains(go)) go.Scene.Roots.Add(go);
    }

    internal void Forget(GameObject go) => go.Scene.Roots.Remove(go);

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "scene event"); }
    }
}
