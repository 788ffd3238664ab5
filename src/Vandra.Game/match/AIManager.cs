namespace Vandra.Game.Match;

/// <summary>The objects carrying one tag, as last refreshed.</summary>
public sealed class TargetCollector
{
    public GameObject[] Targets = [];
    /// <summary>A refresh has been asked for since the last one.</summary>
    public bool IsActive;
}

/// <summary>
/// Registry of the fighters' targets by tag: a tag is collected when first asked for and refreshed every
/// <see cref="UpdateInterval"/> seconds while it is in use. The hub's <c>aiManager</c>.
/// </summary>
public sealed class AIManager : Component, IAIManager
{
    public Dictionary<string, TargetCollector> TargetList = new(StringComparer.Ordinal);
    public int TargetTypeCount;
    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = "Player";

    protected override void Awake() => World.Services.Set<IAIManager>(this);

    protected override void OnDestroy() => World.Services.Remove<IAIManager>(this);

    /// <summary>The scene's manager, if any.</summary>
    public static AIManager? Of(World world) => world.Services.Get<IAIManager>() as AIManager;

    /// <summary>
    /// The collector of a tag, marked for refresh. A tag seen for the first time is collected at once but
    /// returns null this time.
    /// </summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (!TargetList.TryGetValue(tag, out var c))
        {
            var created = new TargetCollector();
            Collect(tag, created);
            TargetList[tag] = created;
            return null;
        }
        c.IsActive = true;
        return c;
    }

    /// <summary>Whether an object of the player tag other than <paramref name="currentObject"/>'s own root is within <paramref name="distance"/> of it.</summary>
    public bool IsPlayerAround(GameObject currentObject, float distance)
    {
        var c = FindTargetTag(PlayerTag);
        if (c == null) return false;
        var root = currentObject.Transform.Root;
        var at = currentObject.Transform.Position;
        float d2 = distance * distance;
        foreach (var t in c.Targets)
        {
            if (!t || t.Transform == root) continue;
            if (Vector3.DistanceSquared(t.Transform.Position, at) <= d2) return true;
        }
        return false;
    }

    public void Clear()
    {
        foreach (var c in TargetList.Values) { c.Targets = []; c.IsActive = false; }
        TargetList = new Dictionary<string, TargetCollector>(StringComparer.Ordinal);
    }

    protected override void Update()
    {
        var now = Time.time;
        if (now < timeTmp + UpdateInterval) return;
        timeTmp = now;
        int n = 0;
        foreach (var (tag, c) in TargetList)
        {
            if (!c.IsActive) continue;
            Collect(tag, c);
            c.IsActive = false;
            n++;
        }
        TargetTypeCount = n;
    }

    private readonly List<GameObject> _found = new();

    /// <summary>Refills a collector; its array is kept while the number of objects stays the same, so a refresh does not allocate.</summary>
    private void Collect(string tag, TargetCollector c)
    {
        World.Objects.FindGameObjectsWithTag(tag, _found);
        if (c.Targets.Length != _found.Count) c.Targets = _found.ToArray();
        else _found.CopyTo(c.Targets);
        _found.Clear();
    }
}
