namespace Vandra.Engine;

/// <summary>
/// Calls the component hooks in frame order and keeps the per-hook dispatch lists.
/// An exception in one hook is logged and the frame goes on with the next component.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    private readonly HookList _early = new(ComponentHooks.EarlyUpdate);
    private readonly HookList _update = new(ComponentHooks.Update);
    private readonly HookList _fixed = new(ComponentHooks.FixedUpdate);
    private readonly HookList _late = new(ComponentHooks.LateUpdate);
    private readonly HookList _gui = new(ComponentHooks.OnGUI);
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();

    internal Lifecycle(World world) { _world = world; }

    public int UpdateCount => _update.Count;

    // Activation --------------------------------------------------------------

    internal void Activate(Component c)
    {
        if (!c.AwakeCalled)
        {
            c.AwakeCalled = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.StartCalled) _startQueue.Add(c);
        var h = c.Hooks;
        if ((h & ComponentHooks.EarlyUpdate) != 0) _early.Add(c);
        if ((h & ComponentHooks.Update) != 0) _update.Add(c);
        if ((h & ComponentHooks.FixedUpdate) != 0) _fixed.Add(c);
        if ((h & ComponentHooks.LateUpdate) != 0) _late.Add(c);
        if ((h & ComponentHooks.OnGUI) != 0) _gui.Add(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void ObjectActivated(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.ActiveInHierarchyCache) return;
            var c = comps[i];
            if (!c.IsDestroyed) Activate(c);
        }
    }

    internal void ObjectDeactivated(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Disable(comps[i]);
            // Routines end with their object's activity, even if it comes back before the next frame.
            _world.Routines.StopAll(comps[i]);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) Activate(c);
        else Disable(c);
    }

    // Frame phases ------------------------------------------------------------

    internal void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.StartCalled || !c.IsActiveAndEnabled || !c.EnabledCalled) continue;
            c.StartCalled = true;
            Call(c, static x => x.Start(), "Start");
        }
        _startQueue.Clear();
    }

    internal void RunEarlyUpdate() => _early.Run(static c => c.EarlyUpdate(), "EarlyUpdate");
    internal void RunFixedUpdate() => _fixed.Run(static c => c.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => _update.Run(static c => c.Update(), "Update");
    internal void RunLateUpdate() => _late.Run(static c => c.LateUpdate(), "LateUpdate");
    internal void RunGui() => _gui.Run(static c => c.OnGUI(), "OnGUI");

    // Destruction -------------------------------------------------------------

    public void Destroy(EngineObject? o, float delay = 0)
    {
        if (o is null || o.IsDestroyed) return;
        if (delay > 0)
        {
            _world.Scheduler.Schedule(null, () => Destroy(o), delay);
            return;
        }
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    /// <summary>Destroys at once instead of at the end of the frame.</summary>
    public void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        if (o is GameObject go) DestroyObject(go);
        else if (o is Component c) DestroyComponent(c, true);
    }

    internal void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first, so a parent's OnDestroy sees its children gone.
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        if (go.ActiveInHierarchyCache)
        {
            go.ActiveInHierarchyCache = false;
            ObjectDeactivated(go);
        }
        foreach (var c in go.ComponentList.ToArray()) DestroyComponent(c, false);
        go.IsDestroyed = true;
        go.Transform.DetachForDestroy();
        _world.Objects.Unregister(go);
        _world.Scenes.Forget(go);
    }

    private void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c.AwakeCalled) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        _world.Objects.UnregisterComponent(c);
        _world.Routines.StopAll(c);
        _world.Scheduler.CancelAll(c);
        if (removeFromObject) c.GameObject.RemoveComponent(c);
    }

    // One-off hooks (Awake, OnEnable, Start, OnDisable, OnDestroy) may run outside a frame, as when
    // a test adds a component: they run inside the component's world either way.
    internal static void Call(Component c, Action<Component> hook, string name)
    {
        using var scope = c.World.Enter();
        try { hook(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c}.{name}"); }
    }

    /// <summary>Dispatch list of one hook; compacted in place while it runs.</summary>
    private sealed class HookList(ComponentHooks bit)
    {
        private readonly List<Component> _items = new();
        private readonly List<Component> _pending = new();
        private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
        private bool _running;

        public int Count => _items.Count + _pending.Count;

        public void Add(Component c)
        {
            if (!_members.Add(c)) return;
            if (_running) _pending.Add(c); else _items.Add(c);
        }

        public void Run(Action<Component> hook, string name)
        {
            if (_pending.Count > 0) { _items.AddRange(_pending); _pending.Clear(); }
            _running = true;
            int write = 0;
            var items = _items;
            int n = items.Count;
            for (int read = 0; read < n; read++)
            {
                var c = items[read];
                if (c.IsDestroyed || !c.EnabledCalled)
                {
                    _members.Remove(c);
                    continue;
                }
                items[write++] = c;
                if (!c.StartCalled) continue;
                try { hook(c); }
                catch (Exception ex) { Log.Exception(ex, $"{c}.{name}"); }
            }
            if (write < n) items.RemoveRange(write, n - write);
            _running = false;
            _ = bit;
        }
    }
}
