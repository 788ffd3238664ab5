namespace Vandra.Engine.Navigation;

/// <summary>
/// Builds the world's navigation grid when it starts, from the colliders present then (put it in a level
/// after the level's colliders), and takes the grid away again when it is destroyed with its level.
/// </summary>
public sealed class NavSurface : Component
{
    public NavigationSettings Settings = new();

    /// <summary>The grid this surface built, once it has started.</summary>
    public NavGrid? Grid { get; private set; }

    protected internal override void Start() => Grid = NavigationSystem.Of(World).Build(Settings, this);

    protected internal override void OnDestroy()
    {
        World.GetSystem<NavigationSystem>()?.Release(this);
        Grid = null;
    }
}
