namespace Vandra.Engine;

/// <summary>A loaded scene: a name and the root objects it built.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => Roots;
    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Handle of an asynchronous scene load.</summary>
public sealed class SceneLoadHandle
{
    internal SceneLoadHandle(string name) { SceneName = name; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public Scene? Scene { get; internal set; }
    /// <summary>False when no scene of that name is registered.</summary>
    public bool Failed { get; internal set; }
}
