namespace Vandra.Engine;

/// <summary>
/// Indexed lookup of live objects by component type, name and tag, in creation order
/// (the same on every machine that builds the same scenes).
/// </summary>
public sealed class ObjectIndex
{
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    private readonly List<GameObject> _all = new();
    private static readonly Dictionary<Type, Type[]> TypeChains = new();

    public int ObjectCount => _all.Count;
    public IReadOnlyList<GameObject> All => _all;

    internal void Register(GameObject go)
    {
        _all.Add(go);
        Add(_byName, go.Name, go);
        Add(_byTag, go.Tag, go);
    }

    internal void RegisterComponent(Component c)
    {
        foreach (var t in ChainOf(c.GetType()))
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            InsertOrdered(list, c);
        }
    }

    internal void Unregister(GameObject go)
    {
        _all.Remove(go);
        Remove(_byName, go.Name, go);
        Remove(_byTag, go.Tag, go);
    }

    internal void UnregisterComponent(Component c)
    {
        foreach (var t in ChainOf(c.GetType()))
            if (_byType.TryGetValue(t, out var list)) list.Remove(c);
    }

    internal void Renamed(GameObject go, string old) { Remove(_byName, old, go); Add(_byName, go.Name, go); }
    internal void Retagged(GameObject go, string old) { Remove(_byTag, old, go); Add(_byTag, go.Tag, go); }

    /// <summary>First live component of the type (or a subclass) on an active object, or on any object with <paramref name="includeInactive"/>.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return null;
        foreach (var c in list)
            if (!c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return c as T;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    /// <summary>Fills <paramref name="result"/> without allocating a new list.</summary>
    public void FindObjectsOfType<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        foreach (var c in list)
            if (!c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) result.Add((c as T)!);
    }

    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var go in list) if (go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var go in list) if (!go.IsDestroyed) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list) if (go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        FindGameObjectsWithTag(tag, result);
        return result;
    }

    /// <summary>The active objects carrying <paramref name="tag"/>, into <paramref name="result"/> (cleared first), in the stable order.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> result)
    {
        result.Clear();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var go in list) if (go.ActiveInHierarchy) result.Add(go);
    }

    private static Type[] ChainOf(Type t)
    {
        lock (TypeChains)
        {
            if (TypeChains.TryGetValue(t, out var chain)) return chain;
            var l = new List<Type>();
            for (var x = t; x != null && x != typeof(EngineObject); x = x.BaseType) l.Add(x);
            l.AddRange(t.GetInterfaces());
            chain = l.ToArray();
            TypeChains[t] = chain;
            return chain;
        }
    }

    private static void InsertOrdered(List<Component> list, Component c)
    {
        // Components are created in id order almost always: append is the common case.
        if (list.Count == 0 || list[^1].InstanceId < c.InstanceId) { list.Add(c); return; }
        int i = list.Count - 1;
        while (i >= 0 && list[i].InstanceId > c.InstanceId) i--;
        list.Insert(i + 1, c);
    }

    private static void Add(Dictionary<string, List<GameObject>> map, string key, GameObject go)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<GameObject>();
        if (list.Count == 0 || list[^1].InstanceId < go.InstanceId) { list.Add(go); return; }
        int i = list.Count - 1;
        while (i >= 0 && list[i].InstanceId > go.InstanceId) i--;
        list.Insert(i + 1, go);
    }

    private static void Remove(Dictionary<string, List<GameObject>> map, string key, GameObject go)
    {
        if (map.TryGetValue(key, out var list)) list.Remove(go);
    }
}
