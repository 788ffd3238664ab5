/*
 * Runs the networked object side of the manager: spawning, ownership, destruction, field state and
 * remote calls. ServerSpawn gives an identity its net id, puts it in _spawned and announces it to
 * ready clients; ServerUnspawn and ClientUnspawn undo that. Changed behaviours collect in _dirty,
 * and SendDirtyState either batches them for all ready clients or parks them per connection as
 * held state, which FlushHeldState sends when due. Calls are written between BeginCall and
 * EndCall, then sent or run in place through InvokeLocal, and HandleCommand checks incoming
 * commands against _spawned. The writers are shared or rented, so a nested use must not overlap
 * with one in progress.
 */
using System.Numerics;
using LiteNetLib;

namespace Vandra.Engine.Networking;

public sealed partial class NetworkManager
{
    /// <summary>
    /// A packet is flushed before an entry that would take it past this length, but one entry
    /// larger than the limit still goes out, alone in its packet.
    /// </summary>
    private const int StatePacketLimit = 1000;
    /// <summary>
    /// Bounds the memory of dead ids: remembering the 4097th drops the oldest one.
    /// </summary>
    private const int RecentlyDestroyedCap = 4096;

    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    /// <summary>
    /// Lets HandleCommand tell a late command for an object that was just destroyed, which it
    /// ignores, from one for an id it has no record of, which is a fault. The set answers the
    /// lookup and the queue beside it gives the eviction order; both must change together.
    /// </summary>
    private readonly HashSet<uint> _recentlyDestroyed = new();
    private readonly Queue<uint> _recentlyDestroyedOrder = new();
    private readonly List<NetworkIdentity> _scratchIdentities = new();
    private readonly List<NetworkBehaviour> _dirty = new();
    private readonly NetWriter _stateWriter = new(2048);
    /// <summary>
    /// Holds one behaviour's data at a time so that its length is known before it is copied into a
    /// packet. WriteSpawn, SendDirtyState and AppendState share it, so each must copy the content
    /// out before another one runs.
    /// </summary>
    private readonly NetWriter _entryWriter = new(256);
    /// <summary>
    /// Starts at 1 because a NetId of 0 means "not spawned" throughout this class.
    /// </summary>
    private uint _nextNetId = 1;

    /// <summary>The lobby manager using this manager, if any.</summary>
    internal NetworkLobbyManager? Lobby { get; set; }

    /// <summary>Spawned objects of this world by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _spawned;

    public NetworkIdentity? FindIdentity(uint netId) => _spawned.GetValueOrDefault(netId);

    /// <summary>
    /// Only forgets the bookkeeping: no stop callbacks run and no object is destroyed.
    /// DestroySpawnedObjects is the method that does both.
    /// </summary>
    private void ResetObjects()
    {
        _spawned.Clear();
        _recentlyDestroyed.Clear();
        _recentlyDestroyedOrder.Clear();
        _dirty.Clear();
        _transforms.Clear();
        ResetPoses();
        _pendingReady.Clear();
        _pendingSceneObjects.Clear();
        _nextNetId = 1;
        _serverSceneLoading = false;
        _serverLoad = null;
        _clientLoad = null;
    }

    private void DestroySpawnedObjects()
    {
        // Works on a copy, because the unspawn calls below remove entries from _spawned while the
        // loop runs.
        var all = _spawned.Values.ToArray();
        foreach (var id in all)
        {
            if (!id) continue;
            // Read before the unspawn, which ends in ResetNetworkState. Objects with a scene id
            // are unspawned but not destroyed here.
            bool scene = id.SceneId != 0;
            // Passes false so that clients get no Destroy message for each object.
            if (id.IsServer) ServerUnspawn(id, false); else ClientUnspawn(id);
            if (!scene) _world.Destroy(id.GameObject);
        }
        _spawned.Clear();
        _dirty.Clear();
        _transforms.Clear();
        ResetPoses();
    }

    // Scene objects ---------------------------------------------------------------------

    /// <summary>Numbers the identities a scene built, in creation order, so that every peer gives the same object the same id.</summary>
    private void AssignSceneIds(Scene scene)
    {
        _scratchIdentities.Clear();
        _world.Objects.FindObjectsOfType(_scratchIdentities, true);
        // The low 16 bits of the scene name's stable id become the upper half and the ordinal the
        // lower half. With a stable id ending in 0xABCD, the third identity of the scene gets
        // 0xABCD0003.
        uint prefix = (TemplateRegistry.StableId(scene.Name) & 0xFFFF) << 16;
        uint ordinal = 0;
        foreach (var id in _scratchIdentities)
        {
            if (id.GameObject.Scene != scene) continue;
            // Counts identities that are then left unnumbered too, so an object's number depends
            // on its place among the scene's identities and not on which of them already have an
            // id. Counting from 1 keeps the result non-zero, which matters because 0 means "no
            // scene id".
            ordinal++;
            if (ordinal > 0xFFFF) { Log.Error($"[Network] scene {scene.Name} has too many networked objects"); break; }
            if (id.SceneId == 0 && id.NetId == 0 && id.TemplateId == 0) id.SceneId = prefix | ordinal;
        }
    }

    private void SpawnSceneObjects(Scene scene)
    {
        _scratchIdentities.Clear();
        _world.Objects.FindObjectsOfType(_scratchIdentities, true);
        // ServerSpawn runs user callbacks, so the loop walks a copy and not the shared scratch
        // list. NetId is tested per item as the loop reaches it, so an object that an earlier
        // callback spawned is skipped.
        var list = _scratchIdentities.ToArray();
        foreach (var id in list)
            if (id.GameObject.Scene == scene && id.SceneId != 0 && id.NetId == 0) ServerSpawn(id, null);
    }

    // Spawning ------------------------------------------------------------------------------

    /// <summary>Builds a registered template for spawning (any peer); the object remembers its template id.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        var go = _world.Templates.Instantiate(template, position, rotation);
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null)
        {
            // Removes the half-made object before throwing, so a failed call leaves nothing in the
            // world.
            _world.Lifecycle.DestroyImmediate(go);
            throw new InvalidOperationException($"template {template.Name} has no NetworkIdentity on its root");
        }
        id.TemplateId = template.Id;
        return go;
    }

    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Instantiate(_world.Templates.Get(templateName) ?? throw new ArgumentException($"no template named '{templateName}'"), position, rotation);

    /// <summary>
    /// Spawns an object made by <see cref="Instantiate(Template, Vector3, Quaternion)"/> on every ready client,
    /// owned by <paramref name="owner"/> (null: the server). Server only.
    /// </summary>
    public NetworkIdentity Spawn(GameObject go, NetworkConnection? owner = null)
    {
        RequireServer();
        var id = go.GetComponent<NetworkIdentity>() ?? throw new ArgumentException($"{go.Name} has no NetworkIdentity");
        // An object that is already spawned is returned unchanged and the owner argument has no
        // effect; AssignAuthority changes the owner of a live object.
        if (id.IsSpawned) return id;
        // The spawn message describes what to build only by these two ids, so one of them must be
        // set.
        if (id.TemplateId == 0 && id.SceneId == 0)
            throw new InvalidOperationException($"{go.Name} was made neither from a registered template (use NetworkManager.Instantiate) nor by a scene");
        if (owner != null && owner.Manager != this) throw new ArgumentException("connection of another manager");
        ServerSpawn(id, owner);
        return id;
    }

    /// <summary>Builds a template and spawns it.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        // Checked before the template is built, so that a call on a non-server throws without
        // leaving an unspawned object behind.
        RequireServer();
        var go = Instantiate(template, position, rotation);
        Spawn(go, owner);
        return go;
    }

    private void RequireServer()
    {
        if (!IsServer) throw new InvalidOperationException("only a running server can do this");
    }

    private void ServerSpawn(NetworkIdentity id, NetworkConnection? owner)
    {
        // The order matters. Id, owner and the _spawned entry are set before the start callbacks,
        // so these can look the object up and see its owner. The spawn message is written after
        // the callbacks, so what they change is already in the initial state that clients receive.
        id.BindBehaviours();
        id.NetId = _nextNetId++;
        id.Manager = this;
        id.IsServer = true;
        // On a host the same object also plays the client role, so OnStartClient follows
        // OnStartServer on it.
        id.IsClient = IsHost && !id.ServerOnly;
        id.Persistent = id.GameObject.Scene == _world.Scenes.Persistent;
        SetOwner(id, owner);
        _spawned[id.NetId] = id;
        RegisterTransforms(id);
        foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStartServer(), "OnStartServer");
        if (id.IsClient)
            foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStartClient(), "OnStartClient");
        ApplyServerFlags(id);
        if (id.IsClient) Lobby?.ClientObjectStarted(id);
        // Tests the identity again because a start callback may have destroyed it.
        if (id.ServerOnly || !id) return;

        var w = RentWriter();
        // The body is written once for all clients and only the flags byte is patched for each,
        // which relies on SendTo being done with the buffer when it returns.
        int flagsAt = WriteSpawn(w, id);
        foreach (var c in _connections)
        {
            if (c.IsLocal || !c.IsReady) continue;
            w.Buffer[flagsAt] = SpawnFlags(id, c);
            SendTo(c, w);
        }
        ReturnWriter(w);
    }

    /// <summary>Writes a spawn message; returns the offset of its per-connection flags byte.</summary>
    private int WriteSpawn(NetWriter w, NetworkIdentity id)
    {
        w.WriteUShort(NetMessages.Spawn);
        w.WriteVarUInt(id.NetId);
        w.WriteUInt(id.TemplateId);
        w.WriteVarUInt(id.SceneId);
        // Notes where the placeholder byte goes; callers must overwrite it with SpawnFlags before
        // sending.
        int flagsAt = w.Length;
        w.WriteByte(0);
        w.WriteVector3(Finite(id.Transform.Position));
        var rot = id.Transform.Rotation;
        // Adding the four parts exposes a NaN or infinity in any of them with one test. The length
        // test catches a rotation such as (0, 0, 0, 0), which has no direction; both cases become
        // the identity rotation.
        w.WriteQuaternion(float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) && rot.LengthSquared() > 1e-8f ? rot : Quaternion.Identity);
        var bs = id.BehaviourArray;
        w.WriteByte((byte)bs.Length);
        foreach (var b in bs)
        {
            // Behaviours are written in array order, each with its length in front, so the bounds
            // of an entry can be found without knowing its fields.
            _entryWriter.Reset();
            b.WriteInitial(_entryWriter);
            w.WriteVarUInt((uint)_entryWriter.Length);
            w.WriteRaw(_entryWriter.Span);
        }
        return flagsAt;
    }

    /// <summary>
    /// One bad component discards the whole vector: (1, NaN, 3) becomes (0, 0, 0), not (1, 0, 3).
    /// </summary>
    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    /// <summary>
    /// Authority and local player depend on the receiving connection, while persistent and active
    /// are the same for all of them. That is why the byte is computed per client.
    /// </summary>
    private byte SpawnFlags(NetworkIdentity id, NetworkConnection c)
    {
        byte f = 0;
        if (id.Owner == c) f |= FlagAuthority;
        if (ReferenceEquals(c.PlayerObject, id)) f |= FlagLocalPlayer;
        if (id.Persistent) f |= FlagPersistent;
        if (id.GameObject.ActiveSelf) f |= FlagActive;
        return f;
    }

    private void SendAllObjects(NetworkConnection conn)
    {
        // Drops changes still held for this client, since the spawn messages below carry the
        // initial state of each behaviour.
        conn.Held.Clear();
        conn.HeldOrder.Clear();
        var w = RentWriter();
        w.WriteUShort(NetMessages.SpawnBatchBegin);
        SendTo(conn, w);
        // Net ids rise with each spawn, so sorting by them sends objects in the order they were
        // spawned. Server-only and destroyed objects are left out, and the array keeps the loop
        // independent of _spawned.
        var ids = _spawned.Values.Where(static i => !i.ServerOnly && i).OrderBy(static i => i.NetId).ToArray();
        foreach (var id in ids)
        {
            w.Reset();
            int flagsAt = WriteSpawn(w, id);
            w.Buffer[flagsAt] = SpawnFlags(id, conn);
            SendTo(conn, w);
        }
        w.Reset();
        w.WriteUShort(NetMessages.SpawnBatchEnd);
        SendTo(conn, w);
        ReturnWriter(w);
    }

    // Ownership and players ---------------------------------------------------------------------

    private void SetOwner(NetworkIdentity id, NetworkConnection? owner)
    {
        // Keeps both directions in step: the identity's Owner and the connection's Owned set. It
        // tells nobody, so a change on a live object must be followed by RefreshFlags.
        if (id.Owner == owner) return;
        id.Owner?.Owned.Remove(id);
        id.Owner = owner;
        owner?.Owned.Add(id);
    }

    /// <summary>Recomputes the server's own flags and tells every ready client its flags for the object.</summary>
    private void RefreshFlags(NetworkIdentity id)
    {
        if (!id.IsSpawned || !id.IsServer) return;
        ApplyServerFlags(id);
        if (id.ServerOnly) return;
        var w = RentWriter();
        foreach (var c in _connections)
        {
            if (c.IsLocal || !c.IsReady) continue;
            w.Reset();
            w.WriteUShort(NetMessages.Authority);
            w.WriteVarUInt(id.NetId);
            // Only the two bits that depend on the connection are sent; persistent and active
            // travel in the spawn message. Each ready client gets its own value, so the previous
            // owner learns of its loss in the same pass as the new owner of its gain.
            w.WriteByte((byte)(SpawnFlags(id, c) & (FlagAuthority | FlagLocalPlayer)));
            SendTo(c, w);
        }
        ReturnWriter(w);
    }

    private void ApplyServerFlags(NetworkIdentity id)
    {
        // && binds tighter than ||: the server has authority over an unowned object, or over one
        // owned by the local connection while hosting. An object owned by a remote client gives
        // false.
        bool authority = id.Owner == null || id.Owner.IsLocal && IsHost;
        bool local = IsHost && LocalConnection != null && ReferenceEquals(LocalConnection.PlayerObject, id);
        ApplyFlags(id, authority, local);
    }

    /// <summary>Gives an object to a connection (null: back to the server).</summary>
    public void AssignAuthority(NetworkIdentity id, NetworkConnection? owner)
    {
        RequireServer();
        if (!id.IsSpawned || id.Manager != this) throw new ArgumentException("object is not spawned here");
        if (id.Owner == owner) return;
        SetOwner(id, owner);
        RefreshFlags(id);
    }

    /// <summary>Makes <paramref name="player"/> the connection's player object (spawning it if needed).</summary>
    public void AddPlayer(NetworkConnection conn, GameObject player) => ReplacePlayer(conn, player);

    /// <summary>
    /// Replaces the connection's player object. The old one stays spawned; it loses its owner unless
    /// <paramref name="keepOldAuthority"/> is set.
    /// </summary>
    public void ReplacePlayer(NetworkConnection conn, GameObject player, bool keepOldAuthority = false)
    {
        RequireServer();
        if (conn.Manager != this || conn.Closed) throw new ArgumentException("connection is not open on this server");
        var id = player.GetComponent<NetworkIdentity>() ?? throw new ArgumentException($"{player.Name} has no NetworkIdentity");
        var old = conn.PlayerObject;
        // Set before Spawn or RefreshFlags below, because SpawnFlags compares against
        // PlayerObject. A newly spawned player therefore carries the local-player flag in its
        // first message.
        conn.PlayerObject = id;
        if (old != null && !ReferenceEquals(old, id) && old.IsSpawned)
        {
            // The refresh is needed even when the old object keeps its owner, because it has
            // stopped being the local player.
            if (!keepOldAuthority && old.Owner == conn) SetOwner(old, null);
            RefreshFlags(old);
        }
        if (!id.IsSpawned) Spawn(player, conn);
        else
        {
            SetOwner(id, conn);
            RefreshFlags(id);
        }
    }

    /// <summary>Clears the connection's player object, optionally destroying it on every peer.</summary>
    public void RemovePlayer(NetworkConnection conn, bool destroy)
    {
        RequireServer();
        var old = conn.PlayerObject;
        conn.PlayerObject = null;
        if (old == null || !old.IsSpawned) return;
        // Without destroy the object keeps its owner, and the refresh only withdraws the
        // local-player flag.
        if (destroy) Destroy(old.GameObject);
        else RefreshFlags(old);
    }

    // Destroying --------------------------------------------------------------------------------

    /// <summary>Destroys a spawned object on every peer (server), or just here.</summary>
    public void Destroy(GameObject go)
    {
        var id = go.GetComponent<NetworkIdentity>();
        // Unspawns first, so the stop callbacks run before the object is handed to the world for
        // destruction. Should IdentityDestroyed follow for the same identity, it finds no entry in
        // _spawned and does nothing.
        if (id != null && id.IsSpawned && id.Manager == this)
        {
            if (id.IsServer) ServerUnspawn(id, true);
            else ClientUnspawn(id);
        }
        _world.Destroy(go);
    }

    internal void IdentityDestroyed(NetworkIdentity id)
    {
        if (id.Manager != this || id.NetId == 0) return;
        if (id.IsServer) ServerUnspawn(id, true);
        else ClientUnspawn(id);
    }

    private void RememberDestroyed(uint netId)
    {
        if (!_recentlyDestroyed.Add(netId)) return;
        _recentlyDestroyedOrder.Enqueue(netId);
        if (_recentlyDestroyedOrder.Count > RecentlyDestroyedCap) _recentlyDestroyed.Remove(_recentlyDestroyedOrder.Dequeue());
    }

    private void ServerUnspawn(NetworkIdentity id, bool tellClients)
    {
        uint netId = id.NetId;
        // Removing the entry up front is also the guard against running twice: a stop callback
        // that destroys the object again returns here.
        if (netId == 0 || !_spawned.Remove(netId)) return;
        RememberDestroyed(netId);
        // Clears references from connections, so that none keeps an unspawned identity as its
        // player.
        foreach (var c in _connections) if (ReferenceEquals(c.PlayerObject, id)) c.PlayerObject = null;
        var owner = id.Owner;
        owner?.Owned.Remove(id);
        UnregisterTransforms(id);
        if (tellClients && !id.ServerOnly)
        {
            var w = RentWriter();
            w.WriteUShort(NetMessages.Destroy);
            w.WriteVarUInt(netId);
            foreach (var c in _connections)
                if (!c.IsLocal && c.IsReady) SendTo(c, w);
            ReturnWriter(w);
        }
        // Stops in the reverse order of ServerSpawn, client role before server role.
        // ResetNetworkState comes last, so the callbacks still run with the identity's network
        // state in place.
        if (id.IsClient) foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStopClient(), "OnStopClient");
        foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStopServer(), "OnStopServer");
        id.ResetNetworkState();
    }

    private void ClientUnspawn(NetworkIdentity id)
    {
        uint netId = id.NetId;
        if (netId == 0 || !_spawned.Remove(netId)) return;
        UnregisterTransforms(id);
        if (ClientConnection != null && ReferenceEquals(ClientConnection.PlayerObject, id)) ClientConnection.PlayerObject = null;
        foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStopClient(), "OnStopClient");
        id.ResetNetworkState();
    }

    // State -------------------------------------------------------------------------------------

    internal void QueueDirty(NetworkBehaviour b) => _dirty.Add(b);

    /// <summary>Sends the changed fields of every dirty behaviour to the ready clients, batched into packets.</summary>
    private void SendDirtyState()
    {
        if (_dirty.Count == 0)
        {
            // Held changes fall due as time passes, so they must be flushed even when nothing new
            // is dirty.
            FlushHeldState(Now);
            return;
        }
        double now = Now;
        bool anyone = false;
        foreach (var c in _connections) if (!c.IsLocal && c.IsReady) { anyone = true; break; }
        var w = _stateWriter;
        w.Reset();
        w.WriteUShort(NetMessages.State);
        // Compacts the list in place: behaviours that must wait move to the front and the rest is
        // cut off after the loop. With [A, B, C] and only B waiting, B moves to index 0, keep is 1
        // and two items are removed.
        int keep = 0;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var b = _dirty[i];
            var id = b.IdentityInternal;
            if (b.IsDestroyed || id == null || !id.IsSpawned || !id.IsServer || b.DirtyMask == 0)
            {
                b.DirtyQueued = false;
                b.DirtyMask = 0;
                continue;
            }
            // Too early to sync again, so the behaviour stays queued with its mask intact and
            // later changes join it. With an interval of 0.1, a last sync at 5.00 and now 5.05, it
            // waits.
            if (b.SyncInterval > 0 && now - b.LastSyncTime < b.SyncInterval)
            {
                _dirty[keep++] = b;
                continue;
            }
            if (anyone && !id.ServerOnly && b.StateByInterest && Interest != null) HoldOrSendState(b, id, b.DirtyMask, now);
            else if (anyone && !id.ServerOnly)
            {
                _entryWriter.Reset();
                b.WriteDelta(_entryWriter, b.DirtyMask);
                // A length of 2 is just the message id, so an empty packet is not flushed. The 8
                // leaves room for the id, index and length before the data: 600 + 395 + 8 = 1003
                // exceeds 1000, so the packet goes out first.
                if (w.Length > 2 && w.Length + _entryWriter.Length + 8 > StatePacketLimit)
                {
                    BroadcastToReady(w, DeliveryMethod.ReliableOrdered, ReliableChannel);
                    w.Reset();
                    w.WriteUShort(NetMessages.State);
                }
                w.WriteVarUInt(id.NetId);
                w.WriteByte(b.ComponentIndex);
                w.WriteVarUInt((uint)_entryWriter.Length);
                w.WriteRaw(_entryWriter.Span);
            }
            // Reached also when no remote client is ready or the object is server-only. The change
            // then counts as handled, and a client joining later gets its state from WriteInitial.
            b.DirtyMask = 0;
            b.DirtyQueued = false;
            b.LastSyncTime = now;
        }
        _dirty.RemoveRange(keep, _dirty.Count - keep);
        if (w.Length > 2) BroadcastToReady(w, DeliveryMethod.ReliableOrdered, ReliableChannel);
        // Must come after the loop, since HoldOrSendState only fills the per-connection buffers
        // and this call sends them.
        FlushHeldState(now);
    }

    /// <summary>A change of an interest-paced behaviour: at once to its owner and to clients it is due for, held for the rest.</summary>
    private void HoldOrSendState(NetworkBehaviour b, NetworkIdentity id, ulong mask, double now)
    {
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            if (c.IsLocal || !c.IsReady) continue;
            if (!c.Held.TryGetValue(b, out var h))
            {
                // The owner or player gets the change at once, but only while nothing has been
                // held for it. Once a HeldState exists, the change goes through it, so older
                // pending fields are sent along.
                if (id.Owner == c || ReferenceEquals(c.PlayerObject, id)) { AppendState(c, b, mask); continue; }
                c.Held[b] = h = new HeldState();
            }
            // Merges changes by field: pending 0b001 and new 0b100 give 0b101. The delta is
            // written only on flushing, so a field that changed several times takes one place in
            // it.
            h.Mask |= mask;
            if (h.Mask != 0 && !h.Queued) { h.Queued = true; c.HeldOrder.Add(b); }
            // Lifts the time wait for the owner or player; the interval test in FlushHeldState
            // still applies.
            if (id.Owner == c || ReferenceEquals(c.PlayerObject, id)) h.NextDue = 0;
        }
    }

    /// <summary>Sends each client the held changes now due for it, and whatever was appended for it this frame.</summary>
    private void FlushHeldState(double now)
    {
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            if (c.IsLocal || !c.IsReady) continue;
            var order = c.HeldOrder;
            // Runs backwards because entries are removed by index on the way.
            for (int k = order.Count - 1; k >= 0; k--)
            {
                var b = order[k];
                var id = b.IdentityInternal;
                c.Held.TryGetValue(b, out var h);
                if (b.IsDestroyed || id == null || !id.IsSpawned || h == null || h.Mask == 0)
                {
                    order.RemoveAt(k);
                    if (h != null) h.Queued = false;
                    // A HeldState is dropped only when its object is gone. With merely an empty
                    // mask it stays, since it holds the pacing times for the next change.
                    if (b.IsDestroyed || id == null || !id.IsSpawned) c.Held.Remove(b);
                    continue;
                }
                // The policy is asked again only every InterestRefresh (0.25) and its answer is
                // reused in between. Owner, player and a missing policy all give 0, which means no
                // delay.
                if (now >= h.IntervalAt)
                {
                    h.Interval = id.Owner == c || ReferenceEquals(c.PlayerObject, id) ? 0 : Interest?.StateInterval(c, id) ?? 0;
                    h.IntervalAt = now + InterestRefresh;
                }
                // An infinite or NaN interval means "not now": the entry stays queued and its mask
                // keeps collecting until a later refresh gives a finite interval.
                if (float.IsPositiveInfinity(h.Interval) || float.IsNaN(h.Interval) || now < h.NextDue) continue;
                AppendState(c, b, h.Mask);
                h.Mask = 0;
                // Paces the next send, not this one: with an interval of 0.5 and now 10, a change
                // at 10.2 is held until 10.5.
                h.NextDue = now + h.Interval;
                h.Queued = false;
                order.RemoveAt(k);
            }
            if (c.StateOut.Length > 2) SendTo(c, c.StateOut, DeliveryMethod.ReliableOrdered, ReliableChannel);
            c.StateOut.Reset();
        }
    }

    private void AppendState(NetworkConnection c, NetworkBehaviour b, ulong mask)
    {
        var w = c.StateOut;
        _entryWriter.Reset();
        b.WriteDelta(_entryWriter, mask);
        if (w.Length > 2 && w.Length + _entryWriter.Length + 8 > StatePacketLimit)
        {
            SendTo(c, w, DeliveryMethod.ReliableOrdered, ReliableChannel);
            w.Reset();
        }
        // The message id is written only with the first entry, so a buffer without entries has
        // length 0 and FlushHeldState sends nothing for it.
        if (w.Length == 0) w.WriteUShort(NetMessages.State);
        w.WriteVarUInt(b.NetId);
        w.WriteByte(b.ComponentIndex);
        w.WriteVarUInt((uint)_entryWriter.Length);
        w.WriteRaw(_entryWriter.Span);
    }

    private void BroadcastToReady(NetWriter w, DeliveryMethod method, byte channel)
    {
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            // Skips the host's own connection; EndCall runs client calls for it through
            // InvokeLocal.
            if (!c.IsLocal && c.IsReady) SendTo(c, w, method, channel);
        }
    }

    /// <summary>A client call for an event in <paramref name="area"/>: to the owners of the sender and of the involved object, and to every client the interest policy finds it relevant to.</summary>
    private void SendToRelevant(NetWriter w, NetworkIdentity sender, in NetEventArea area)
    {
        var involved = area.Involved;
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            if (c.IsLocal || !c.IsReady) continue;
            // The policy is asked last, so owners and players of either object get the event
            // whatever it says. Interest must be set here, which EndCall checks before calling.
            if (sender.Owner == c || ReferenceEquals(c.PlayerObject, sender) || (involved != null && (involved.Owner == c || ReferenceEquals(c.PlayerObject, involved)))
                || Interest!.Relevant(c, area))
                SendTo(c, w);
            else Stats.EventsFiltered++;
        }
    }

    // Calls -------------------------------------------------------------------------------------

    internal NetWriter BeginCall(NetworkBehaviour b, CallInfo call)
    {
        // The writer stays rented until EndCall returns it, so each BeginCall needs its matching
        // end. The header is kind, net id, component index and call id; InvokeLocal and
        // HandleCommand read it in that order.
        var w = RentWriter();
        w.WriteUShort(call.Kind switch
        {
            CallKind.Command => NetMessages.Command,
            CallKind.ClientRpc => NetMessages.Rpc,
            _ => NetMessages.Target,
        });
        w.WriteVarUInt(b.NetId);
        w.WriteByte(b.ComponentIndex);
        w.WriteUInt(call.Id);
        return w;
    }

    internal void EndCall(NetworkBehaviour b, CallInfo call, NetWriter w, NetworkConnection? target) => EndCall(b, call, w, target, null);

    internal void EndCall(NetworkBehaviour b, CallInfo call, NetWriter w, NetworkConnection? target, NetEventArea? area)
    {
        // The finally block returns the rented writer on the early returns as well.
        try
        {
            var id = b.IdentityInternal!;
            switch (call.Kind)
            {
                case CallKind.Command:
                    if (IsServer) InvokeLocal(b, call, w, _serverSelf);
                    else if (IsClientConnected)
                    {
                        // Spares a message that the server would reject; HandleCommand makes the
                        // deciding check against its own Owner.
                        if (call.RequiresOwner && !id.HasAuthority)
                        {
                            Log.Warning($"[Network] {call.Name} on {b} not sent: this client does not own the object");
                            return;
                        }
                        SendTo(ClientConnection!, w);
                    }
                    else Log.Warning($"[Network] {call.Name} not sent: not connected");
                    break;
                case CallKind.ClientRpc:
                    if (!IsServer) { Log.Warning($"[Network] {call.Name}: client calls are sent by the server"); return; }
                    if (id.ServerOnly) return;
                    if (area is { } a && Interest != null) SendToRelevant(w, id, a);
                    else BroadcastToReady(w, DeliveryMethod.ReliableOrdered, ReliableChannel);
                    // The host is served after the remote clients, and only if the object has a
                    // client role there.
                    if (IsHost && id.IsClient) InvokeLocal(b, call, w, LocalConnection);
                    break;
                case CallKind.TargetRpc:
                    if (!IsServer) { Log.Warning($"[Network] {call.Name}: targeted calls are sent by the server"); return; }
                    // A target that has closed or belongs to another manager drops the call
                    // without a log entry.
                    if (target == null || target.Manager != this || target.Closed || id.ServerOnly) return;
                    if (target.IsLocal)
                    {
                        if (IsHost && target == LocalConnection) InvokeLocal(b, call, w, LocalConnection);
                    }
                    else if (target.IsReady) SendTo(target, w);
                    break;
            }
        }
        finally { ReturnWriter(w); }
    }

    private void InvokeLocal(NetworkBehaviour b, CallInfo call, NetWriter w, NetworkConnection? sender)
    {
        var r = RentReader();
        // Reads the call back from the bytes just written, so local and remote calls decode their
        // arguments the same way. The length is passed because the buffer can be longer than its
        // content.
        r.Reset(w.Buffer, 0, w.Length);
        try
        {
            // These four reads skip the header from BeginCall and must match its order and types,
            // or the arguments are read from the wrong place.
            r.ReadUShort();
            r.ReadVarUInt();
            r.ReadByte();
            r.ReadUInt();
            call.Invoke(b, r, sender);
        }
        catch (Exception ex) { HandlerFault($"{b.GetType().Name}.{call.Name}", ex, null); }
        finally { ReturnReader(r); }
    }

    private void HandleCommand(NetworkConnection conn, NetReader r)
    {
        uint netId = r.ReadVarUInt();
        int comp = r.ReadByte();
        uint method = r.ReadUInt();
        if (!_spawned.TryGetValue(netId, out var id) || id.ServerOnly)
        {
            // A client may send before it learns of the destruction, so a recently used id is no
            // fault.
            if (_recentlyDestroyed.Contains(netId)) Ignore(conn);
            else Fault(conn, "command on an unknown object");
            return;
        }
        // The index comes from an unsigned byte, so only the upper bound needs a test.
        if (comp >= id.BehaviourArray.Length) { Fault(conn, "command on an unknown behaviour"); return; }
        var b = id.BehaviourArray[comp];
        if (b.IsDestroyed) { Ignore(conn); return; }
        var call = b.Calls.Get(method);
        if (call == null || call.Kind != CallKind.Command) { Fault(conn, "unknown command"); return; }
        if (call.RequiresOwner && id.Owner != conn) { Fault(conn, $"{call.Name} from a connection that does not own {id}"); return; }
        _dispatchCall = call;
        _dispatchBehaviour = b;
        call.Invoke(b, r, conn);
    }

    /// <summary>Sends a command without the client-side ownership check (tests of the server's check).</summary>
    internal void SendCommandUnchecked(NetworkBehaviour b, string method, Action<NetWriter> writeArguments)
    {
        var call = b.Calls.Get(method, CallKind.Command);
        var w = BeginCall(b, call);
        writeArguments(w);
        SendTo(ClientConnection!, w);
        ReturnWriter(w);
    }

    // Lobby ready message ------------------------------------------------------------------------

    internal void SendLobbyReady(bool ready)
    {
        if (IsServer)
        {
            // A host has no connection to send over, so it raises the event directly with its
            // local connection. A server without a local player does nothing.
            if (IsHost) Raise(LobbyReadyReceived, LocalConnection!, ready);
            return;
        }
        if (!IsClientConnected) return;
        var w = RentWriter();
        w.WriteUShort(NetMessages.LobbyReady);
        w.WriteBool(ready);
        SendTo(ClientConnection!, w);
        ReturnWriter(w);
    }
}
