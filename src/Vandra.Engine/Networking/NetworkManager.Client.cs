using System.Numerics;

namespace Vandra.Engine.Networking;

public sealed partial class NetworkManager
{
    private SceneLoadHandle? _clientLoad;
    private uint _clientSceneSequence;
    private readonly Dictionary<uint, NetworkIdentity> _pendingSceneObjects = new();
    private bool _inSpawnBatch;
    private readonly List<PendingSpawn> _spawnBatch = new();

    private readonly struct PendingSpawn(NetworkIdentity identity, byte[] state, bool isNew, byte flags)
    {
        public readonly NetworkIdentity Identity = identity;
        public readonly byte[] State = state;
        public readonly bool IsNew = isNew;
        public readonly byte Flags = flags;
    }

    private const byte FlagAuthority = 1;
    private const byte FlagLocalPlayer = 2;
    private const byte FlagPersistent = 4;
    private const byte FlagActive = 8;

    private void ClientDispatch(NetworkConnection conn, NetReader r)
    {
        if (r.Remaining < 2) r.Reject("message too short");
        ushort id = r.ReadUShort();
        if (id >= (ushort)NetMessages.FirstUserId)
        {
            if (id > (ushort)short.MaxValue || !_clientHandlers.TryGetValue((short)id, out var handler)) { Stats.Ignored++; return; }
            _dispatchId = id;
            _dispatchHandler = handler;
            handler(conn, r);
            return;
        }
        if (!IsClientConnected && id != NetMessages.Welcome && id != NetMessages.Nudge) r.Reject("message before the welcome");
        _dispatchId = id;
        switch (id)
        {
            case NetMessages.Welcome: HandleWelcome(conn, r); break;
            case NetMessages.Nudge: break;
            case NetMessages.SceneChange:
            {
                string scene = r.ReadString(256);
                uint seq = r.ReadVarUInt();
                r.ExpectEnd();
                ClientLoadScene(scene, seq, false);
                break;
            }
            case NetMessages.SpawnBatchBegin:
                r.ExpectEnd();
                _inSpawnBatch = true;
                _spawnBatch.Clear();
                break;
            case NetMessages.SpawnBatchEnd:
                r.ExpectEnd();
                FinishSpawnBatch();
                break;
            case NetMessages.Spawn: HandleSpawn(r); break;
            case NetMessages.Destroy:
            {
                uint netId = r.ReadVarUInt();
                r.ExpectEnd();
                if (_spawned.TryGetValue(netId, out var ident))
                {
                    ClientUnspawn(ident);
                    _world.Destroy(ident.GameObject);
                }
                break;
            }
            case NetMessages.Authority:
            {
                uint netId = r.ReadVarUInt();
                byte flags = r.ReadByte();
                r.ExpectEnd();
                if (_spawned.TryGetValue(netId, out var ident))
                    ApplyFlags(ident, (flags & FlagAuthority) != 0, (flags & FlagLocalPlayer) != 0);
                break;
            }
            case NetMessages.State: HandleState(r); break;
            case NetMessages.Transforms: HandleServerTransforms(r); break;
            case NetMessages.Poses: HandlePoses(r); break;
            case NetMessages.Rpc: HandleClientCall(r, CallKind.ClientRpc); break;
            case NetMessages.Target: HandleClientCall(r, CallKind.TargetRpc); break;
            default: r.Reject($"unknown message id {id}"); break;
        }
    }

    private void HandleWelcome(NetworkConnection conn, NetReader r)
    {
        int connId = r.ReadVarInt();
        string scene = r.ReadString(256);
        uint seq = r.ReadVarUInt();
        r.ExpectEnd();
        if (IsClientConnected) r.Reject("second welcome");
        conn.Id = connId;
        IsClientConnected = true;
        Log.Info($"[Network] connected as connection {connId}");
        Raise(ClientConnected, conn);
        if (_mode == NetworkMode.Client) ClientLoadScene(scene, seq, true);
    }

    private void ClientLoadScene(string scene, uint seq, bool reuseActive)
    {
        var conn = ClientConnection!;
        conn.IsReady = false;
        _clientSceneSequence = seq;
        NetworkSceneName = scene;
        ReactivatePendingSceneObjects();
        if (reuseActive && _world.Scenes.ActiveSceneName == scene)
        {
            _clientLoad = null;
            ClientSceneLoaded(_world.Scenes.ActiveScene);
            return;
        }
        if (!_world.Scenes.IsRegistered(scene))
        {
            Log.Error($"[Network] the server's scene '{scene}' is not registered here");
            _afterPoll.Add(() => ClientShutdown(new NetDisconnectInfo(NetDisconnectReason.Disconnected, "unknown scene"), true));
            return;
        }
        _clientLoad = _world.Scenes.LoadSceneAsync(scene);
    }

    private void ClientSceneLoaded(Scene? scene)
    {
        _clientLoad = null;
        _pendingSceneObjects.Clear();
        if (scene != null)
        {
            AssignSceneIds(scene);
            _scratchIdentities.Clear();
            _world.Objects.FindObjectsOfType(_scratchIdentities, true);
            foreach (var id in _scratchIdentities)
            {
                if (id.GameObject.Scene != scene || id.SceneId == 0 || id.NetId != 0) continue;
                _pendingSceneObjects[id.SceneId] = id;
                id.GameObject.SetActive(false);
            }
        }
        var conn = ClientConnection!;
        Raise(ClientSceneChanged, conn, scene?.Name ?? "");
        if (_mode != NetworkMode.Client || conn.Closed) return;
        var w = RentWriter();
        w.WriteUShort(NetMessages.Ready);
        w.WriteVarUInt(_clientSceneSequence);
        SendTo(conn, w);
        ReturnWriter(w);
    }

    private void ReactivatePendingSceneObjects()
    {
        foreach (var id in _pendingSceneObjects.Values)
            if (id) id.GameObject.SetActive(true);
        _pendingSceneObjects.Clear();
    }

    private void HandleSpawn(NetReader r)
    {
        uint netId = r.ReadVarUInt();
        uint templateId = r.ReadUInt();
        uint sceneId = r.ReadVarUInt();
        byte flags = r.ReadByte();
        Vector3 pos = r.ReadFiniteVector3();
        Quaternion rot = r.ReadFiniteQuaternion();
        int count = r.ReadByte();
        if (netId == 0) r.Reject("spawn without a network id");

        bool isNew = false;
        GameObject? created = null;
        if (!_spawned.TryGetValue(netId, out var id))
        {
            if (sceneId != 0)
            {
                if (!_pendingSceneObjects.Remove(sceneId, out id!))
                {
                    Log.Warning($"[Network] the server spawned scene object {sceneId} that this client does not have");
                    return;
                }
            }
            else
            {
                var t = _world.Templates.Get(templateId);
                if (t == null) r.Reject($"unknown template {templateId}");
                created = _world.Templates.Instantiate(t!, pos, rot);
                id = created.GetComponent<NetworkIdentity>()!;
                if (id == null)
                {
                    _world.Lifecycle.DestroyImmediate(created);
                    r.Reject($"template {t!.Name} has no network identity");
                }
                id!.TemplateId = templateId;
            }
            isNew = true;
            id.BindBehaviours();
            if (id.BehaviourArray.Length != count)
            {
                if (created != null) _world.Lifecycle.DestroyImmediate(created);
                else id.GameObject.SetActive(true);
                r.Reject($"object {netId} has {id.BehaviourArray.Length} networked behaviours here and {count} on the server");
            }
            id.NetId = netId;
            id.Manager = this;
            id.IsClient = true;
            id.IsServer = false;
            _spawned[netId] = id;
            RegisterTransforms(id);
            if ((flags & FlagPersistent) != 0 && created != null)
            {
                id.Persistent = true;
                created.DontDestroyOnLoad();
            }
        }
        else if (id.BehaviourArray.Length != count) r.Reject("behaviour count changed");

        id.Transform.Position = pos;
        id.Transform.Rotation = rot;
        id.GameObject.SetActive((flags & FlagActive) != 0);
        if (_inSpawnBatch)
        {
            _spawnBatch.Add(new PendingSpawn(id, r.ReadRemaining(), isNew, flags));
            return;
        }
        ReadInitialStates(id, r);
        FinishClientSpawn(id, isNew, flags);
    }

    private void ReadInitialStates(NetworkIdentity id, NetReader r)
    {
        var bs = id.BehaviourArray;
        for (int i = 0; i < bs.Length; i++)
        {
            int len = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
            int token = r.PushLimit(len);
            bs[i].ReadInitial(r);
            r.ExpectEnd();
            r.PopLimit(token);
        }
        r.ExpectEnd();
    }

    private void FinishSpawnBatch()
    {
        _inSpawnBatch = false;
        var r = RentReader();
        try
        {
            foreach (var p in _spawnBatch)
            {
                if (!p.Identity || p.Identity.NetId == 0) continue;
                r.Reset(p.State, 0, p.State.Length);
                try { ReadInitialStates(p.Identity, r); }
                catch (NetReadException ex) { ClientFault(ex.Message); }
            }
            foreach (var p in _spawnBatch)
                if (p.Identity && p.Identity.NetId != 0) FinishClientSpawn(p.Identity, p.IsNew, p.Flags);
        }
        finally
        {
            ReturnReader(r);
            _spawnBatch.Clear();
        }
        // Scene objects the server did not send no longer exist there.
        foreach (var id in _pendingSceneObjects.Values)
            if (id) _world.Destroy(id.GameObject);
        _pendingSceneObjects.Clear();
        ClientConnection!.IsReady = true;
    }

    private void FinishClientSpawn(NetworkIdentity id, bool isNew, byte flags)
    {
        if (isNew)
            foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStartClient(), "OnStartClient");
        ApplyFlags(id, (flags & FlagAuthority) != 0, (flags & FlagLocalPlayer) != 0);
        if (isNew) Lobby?.ClientObjectStarted(id);
    }

    /// <summary>Sets authority and local-player flags on this machine and runs the start/stop notifications that change.</summary>
    private void ApplyFlags(NetworkIdentity id, bool authority, bool localPlayer)
    {
        bool wasAuthority = id.HasAuthority, wasLocal = id.IsLocalPlayer;
        id.HasAuthority = authority;
        id.IsLocalPlayer = localPlayer;
        if (!id.IsServer) id.Owner = authority ? ClientConnection : null;
        var me = ClientConnection;
        if (me != null && id.IsClient)
        {
            if (localPlayer) me.PlayerObject = id;
            else if (ReferenceEquals(me.PlayerObject, id) && !id.IsServer) me.PlayerObject = null;
        }
        if (authority && !wasAuthority) foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStartAuthority(), "OnStartAuthority");
        if (!authority && wasAuthority) foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStopAuthority(), "OnStopAuthority");
        if (localPlayer && !wasLocal) foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStartLocalPlayer(), "OnStartLocalPlayer");
        if (!localPlayer && wasLocal) foreach (var b in id.BehaviourArray) Notify(b, static x => x.OnStopLocalPlayer(), "OnStopLocalPlayer");
    }

    private static void Notify(NetworkBehaviour b, Action<NetworkBehaviour> a, string what)
    {
        if (b.IsDestroyed) return;
        try { a(b); }
        catch (Exception ex) { Log.Exception(ex, $"{b}.{what}"); }
    }

    private void HandleState(NetReader r)
    {
        while (!r.AtEnd)
        {
            uint netId = r.ReadVarUInt();
            int comp = r.ReadByte();
            int len = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
            int token = r.PushLimit(len);
            try
            {
                if (!_spawned.TryGetValue(netId, out var id) || comp >= id.BehaviourArray.Length)
                {
                    Stats.Ignored++;
                    continue;
                }
                id.BehaviourArray[comp].ReadDelta(r);
                r.ExpectEnd();
            }
            catch (NetReadException ex) { ClientFault(ex.Message); }
            finally { r.PopLimit(token); }
        }
    }

    private void HandleClientCall(NetReader r, CallKind kind)
    {
        uint netId = r.ReadVarUInt();
        int comp = r.ReadByte();
        uint method = r.ReadUInt();
        if (!_spawned.TryGetValue(netId, out var id)) { Stats.Ignored++; return; }
        if (comp >= id.BehaviourArray.Length) r.Reject("unknown behaviour");
        var b = id.BehaviourArray[comp];
        if (b.IsDestroyed) { Stats.Ignored++; return; }
        var call = b.Calls.Get(method);
        if (call == null || call.Kind != kind) r.Reject("unknown method");
        _dispatchCall = call;
        _dispatchBehaviour = b;
        call!.Invoke(b, r, ClientConnection);
    }

    private void ClientShutdown(NetDisconnectInfo info, bool graceful)
    {
        if (_mode != NetworkMode.Client) return;
        var conn = ClientConnection!;
        var net = _net!;
        conn.Closed = true;
        conn.IsReady = false;
        if (graceful) net.DisconnectAll();
        FlushFaultLogs(true);
        Stats.Detach();
        net.Stop(graceful);
        _net = null;
        _guard = null;
        _mode = NetworkMode.Offline;
        IsClientConnected = false;
        _clientLoad = null;
        _inSpawnBatch = false;
        _spawnBatch.Clear();
        DestroySpawnedObjects();
        ReactivatePendingSceneObjects();
        _connections.Clear();
        ClientConnection = null;
        LastDisconnect = info;
        Log.Info($"[Network] client stopped: {info.Message}");
        Raise(ClientDisconnected, conn, info);
        Raise(ClientStopped);
        LoadOfflineScene();
    }
}
