using System.Numerics;

namespace Vandra.Engine;

/// <summary>A registered builder that makes an object tree. Networked templates are found by their stable id.</summary>
public sealed class Template
{
    internal Template(string name, uint id, Func<World, GameObject> build) { Name = name; Id = id; Build = build; }
    public string Name { get; }
    /// <summary>Stable id derived from the name, identical on every peer.</summary>
    public uint Id { get; }
    internal Func<World, GameObject> Build { get; }
    public override string ToString() => Name;
}

public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, Template> _byId = new();

    internal TemplateRegistry(World world) { _world = world; }

    public IEnumerable<Template> All => _byName.Values;

    /// <summary>Registers a template under a name not registered before.</summary>
    /// <exception cref="InvalidOperationException">A template of that name is registered already (two builders
    /// for one name would make peers build different things), or another name's id collides with its id.</exception>
    public Template Register(string name, Func<World, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_byName.ContainsKey(name)) throw new InvalidOperationException($"Template '{name}' is registered twice.");
        uint id = StableId(name);
        if (_byId.TryGetValue(id, out var clash)) throw new InvalidOperationException($"Template ids of '{name}' and '{clash.Name}' collide.");
        var t = new Template(name, id, build);
        _byName[name] = t;
        _byId[id] = t;
        return t;
    }

    public Template? Get(string name) => _byName.GetValueOrDefault(name);
    public Template? Get(uint id) => _byId.GetValueOrDefault(id);

    public GameObject Instantiate(Template t) => Instantiate(t, Vector3.Zero, Quaternion.Identity);

    public GameObject Instantiate(Template t, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = t.Build(_world);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Hash over the sorted template names; peers compare it at connect.</summary>
    public uint RegistryHash()
    {
        uint h = 2166136261;
        foreach (var name in _byName.Keys.OrderBy(n => n, StringComparer.Ordinal))
            foreach (char ch in name + "\n") { h ^= ch; h *= 16777619; }
        return h;
    }

    public static uint StableId(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) { h ^= ch; h *= 16777619; }
        return h == 0 ? 1 : h;
    }
}
