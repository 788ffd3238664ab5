namespace Vandra.Engine.Navigation;

/// <summary>
/// Gives the world its navigation grid when it starts, from the colliders present then (put it in a level
/// after the level's colliders), and takes the grid away again when it is destroyed with its level. With
/// <see cref="BuildAtStart"/> off the grid is only provided, and built from the colliders present at its
/// first use, for a peer whose agents may never walk.
/// </summary>
public sealed class NavSurface : Component
{
    public NavigationSettings Settings = new();

    /// <summary>Build the grid when the surface starts (the default), rather than when it is first used.</summary>
    public bool BuildAtStart = true;

    private bool _started;

    /// <summary>The grid of this surface once it has started (a provided grid is built by this read).</summary>
    public NavGrid? Grid => _started && World.GetSystem<NavigationSystem>() is { } nav && nav.IsOwnedBy(this) ? nav.Grid : null;

    protected internal override void Start()
    {
        var nav = NavigationSystem.Of(World);
        if (BuildAtStart) nav.Build(Settings, this);
        else nav.Provide(Settings, this);
        _started = true;
    }

    protected internal override void OnDestroy()
    {
        World.GetSystem<NavigationSystem>()?.Release(this);
        _started = false;
    }
}
