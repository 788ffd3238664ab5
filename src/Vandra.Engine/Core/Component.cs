using System.Collections;

namespace Vandra.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need; the world calls only the
/// hooks a class overrides. Hook order per component: Awake, OnEnable, Start (before its first
/// Update), then per frame EarlyUpdate / FixedUpdate / Update / LateUpdate / OnGUI, and OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled;
    internal ComponentHooks Hooks;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    internal GameObject? GameObjectOrNull => _gameObject;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    /// <summary>Enabled flag; setting the current value again does nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_gameObject != null && _gameObject.ActiveInHierarchy) World.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchyCache;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Hooks = ComponentHookTable.For(GetType());
    }

    // Hooks ------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>
    /// Once per frame right after the frame's input was read (and the UI handled the pointer), before the fixed
    /// steps: input that moves things is handed on here so the same frame's physics already uses it. Not called
    /// before the component's Start.
    /// </summary>
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Shortcuts --------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public Time Time => World.Time;

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void DestroySelf() => World.Lifecycle.Destroy(this);

    // Routines and scheduled calls, cancelled when this component is destroyed.
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);
    public void StopAllRoutines() => World.Routines.StopAll(this);
    public ScheduledCall Invoke(Action action, float delay, bool unscaled = false) => World.Scheduler.Schedule(this, action, delay, -1, unscaled);
    public ScheduledCall InvokeRepeating(Action action, float delay, float interval, bool unscaled = false) => World.Scheduler.Schedule(this, action, delay, interval, unscaled);
    public void CancelInvokes() => World.Scheduler.CancelAll(this);

    public override string ToString() => $"{(_gameObject?.Name ?? "?")} ({GetType().Name})";
}
