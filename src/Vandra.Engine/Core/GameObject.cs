using System.Numerics;

namespace Vandra.Engine;

/// <summary>A scene object: a transform with components, a name, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCache;
    internal bool Awakened;

    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        _name = name;
        Transform = new Transform(this);
        Scene = world.Scenes.CreationScene;
        if (parent != null) Transform.SetParent(parent, false);
        ActiveInHierarchyCache = ComputeActiveInHierarchy();
        world.Objects.Register(this);
        world.Scenes.Track(this);
    }

    public World World { get; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public int Layer { get; set; }

    public string Name
    {
        get => _name;
        set { if (_name == value) return; var old = _name; _name = value; World.Objects.Renamed(this, old); }
    }

    public string Tag
    {
        get => _tag;
        set { if (_tag == value) return; var old = _tag; _tag = value; World.Objects.Retagged(this, old); }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the active flag; setting the current value again does nothing.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObjectOrNull != null) throw new InvalidOperationException("Component already attached.");
        c.Attach(this);
        _components.Add(c);
        World.Objects.RegisterComponent(c);
        if (ActiveInHierarchy) World.Lifecycle.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var ch in Transform.Children)
        {
            var r = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in Transform.Children) ch.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public GameObject? FindChild(string path)
    {
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            var next = t.Find(part);
            if (next == null) return null;
            t = next;
        }
        return t.GameObject;
    }

    /// <summary>The object path from the root, names joined by "/".</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Push(t.GameObject.Name);
            return string.Join("/", parts);
        }
    }

    // Messages ---------------------------------------------------------------

    public bool SendMessage(string method, object? arg = null, bool requireReceiver = false) =>
        World.Messages.Send(this, method, arg, requireReceiver);

    public bool SendMessageUpwards(string method, object? arg = null, bool requireReceiver = false) =>
        World.Messages.SendUpwards(this, method, arg, requireReceiver);

    public bool BroadcastMessage(string method, object? arg = null, bool requireReceiver = false) =>
        World.Messages.Broadcast(this, method, arg, requireReceiver);

    // Lifetime ---------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame (after <paramref name="delay"/> seconds).</summary>
    public void Destroy(float delay = 0) => World.Lifecycle.Destroy(this, delay);

    public void DontDestroyOnLoad() => World.Scenes.MarkPersistent(this);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        if (Transform.Parent != null)
        {
            Scene.Roots.Remove(this);
            Scene = Transform.Parent.GameObject.Scene;
        }
        else World.Scenes.Track(this);
        RefreshActive();
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchyCache);

    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == ActiveInHierarchyCache) return;
        ActiveInHierarchyCache = now;
        if (now)
        {
            World.Lifecycle.ObjectActivated(this);
            foreach (var ch in Transform.Children.ToArray()) ch.GameObject.RefreshActive();
        }
        else
        {
            foreach (var ch in Transform.Children.ToArray()) ch.GameObject.RefreshActive();
            World.Lifecycle.ObjectDeactivated(this);
        }
    }

    internal List<Component> ComponentList => _components;

    public override string ToString() => $"{Name} (GameObject)";

    // Convenience for authoring code --------------------------------------------

    public static GameObject Create(World world, string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(world, name, parent);
        if (localPosition.HasValue) go.Transform.LocalPosition = localPosition.Value;
        return go;
    }
}
