namespace Vandra.Engine.Networking;

/// <summary>
/// Makes an object networked: the server spawns it on every client under one network id. The
/// identity sits on the root of a registered template (or of a scene object that every peer
/// builds); its <see cref="NetworkBehaviour"/>s are those on the object and its children.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[] _behaviours = [];

    /// <summary>Network id, the same on every peer; 0 while not spawned.</summary>
    public uint NetId { get; internal set; }
    /// <summary>Stable id of the template the object was made from; 0 for scene objects.</summary>
    public uint TemplateId { get; internal set; }
    /// <summary>Deterministic id of an object built by a scene; 0 for spawned templates.</summary>
    public uint SceneId { get; internal set; }
    /// <summary>Exists on the server only; never sent to clients. Set before spawning.</summary>
    public bool ServerOnly { get; set; }
    /// <summary>Owning connection on the server; on a client, the connection to the server when this client owns it.</summary>
    public NetworkConnection? Owner { get; internal set; }
    public NetworkManager? Manager { get; internal set; }
    /// <summary>Spawned by the server of this world.</summary>
    public bool IsServer { get; internal set; }
    /// <summary>Known to the client of this world (a host is both).</summary>
    public bool IsClient { get; internal set; }
    /// <summary>The player object of this machine's connection.</summary>
    public bool IsLocalPlayer { get; internal set; }
    /// <summary>
    /// This machine controls the object: the client that owns it, or the server for objects
    /// no remote client owns.
    /// </summary>
    public bool HasAuthority { get; internal set; }
    public bool IsSpawned => NetId != 0;
    public IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours;
    internal NetworkBehaviour[] BehaviourArray => _behaviours;
    internal bool Persistent;

    /// <summary>Finds the behaviours (on this object and children without an identity of their own) and binds them.</summary>
    internal void BindBehaviours()
    {
        var list = new List<NetworkBehaviour>();
        Collect(GameObject, list, true);
        if (list.Count > 255) throw new InvalidOperationException($"{GameObject.Name}: a networked object has at most 255 networked behaviours");
        _behaviours = list.ToArray();
        for (int i = 0; i < _behaviours.Length; i++)
        {
            _behaviours[i].IdentityInternal = this;
            _behaviours[i].ComponentIndex = (byte)i;
        }
    }

    private static void Collect(GameObject go, List<NetworkBehaviour> list, bool root)
    {
        if (!root && go.GetComponent<NetworkIdentity>() != null) return;
        foreach (var c in go.Components)
            if (c is NetworkBehaviour nb && !nb.IsDestroyed) list.Add(nb);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, list, false);
    }

    internal void ResetNetworkState()
    {
        NetId = 0;
        Owner = null;
        Manager = null;
        IsServer = IsClient = IsLocalPlayer = HasAuthority = false;
        Persistent = false;
        foreach (var b in _behaviours)
        {
            b.DirtyMask = 0;
            b.DirtyQueued = false;
            b.LastSyncTime = double.NegativeInfinity;
        }
    }

    protected internal override void OnDestroy()
    {
        Manager?.IdentityDestroyed(this);
    }

    public override string ToString() => $"{base.ToString()} net {NetId}";
}
