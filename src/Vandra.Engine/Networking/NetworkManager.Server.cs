using LiteNetLib;

namespace Vandra.Engine.Networking;

public sealed partial class NetworkManager
{
    private readonly List<NetworkConnection> _pendingReady = new();
    private uint _sceneSequence;
    private bool _serverSceneLoading;
    private SceneLoadHandle? _serverLoad;

    private void ServerDispatch(NetworkConnection conn, NetReader r, DeliveryMethod method)
    {
        if (r.Remaining < 2) { Fault(conn, "message too short"); return; }
        ushort id = r.ReadUShort();
        // Every message a client sends draws on a budget: transforms (and the empty nudge) on their own, everything else on the other.
        var budget = id is NetMessages.Transforms or NetMessages.Nudge or NetMessages.PoseAck ? conn.TransformBudget : conn.CommandBudget;
        if (!budget.TryTake(Now)) { Fault(conn, "over the message budget"); return; }
        if (!conn.IsAdmitted && id != NetMessages.Nudge) { Fault(conn, "message before admission"); return; }
        _dispatchId = id;
        if (id >= (ushort)NetMessages.FirstUserId)
        {
            if (id > (ushort)short.MaxValue) { Fault(conn, "unknown message id"); return; }
            short user = (short)id;
            if (IsServerToClientOnly(user)) { Fault(conn, "a server-to-client message from a client"); return; }
            if (!_serverHandlers.TryGetValue(user, out var handler)) { Fault(conn, $"unknown message id {id}"); return; }
            _dispatchHandler = handler;
            handler(conn, r);
            return;
        }
        switch (id)
        {
            case NetMessages.Ready:
            {
                uint seq = r.ReadVarUInt();
                r.ExpectEnd();
                HandleReady(conn, seq);
                break;
            }
            case NetMessages.Command:
                HandleCommand(conn, r);
                break;
            case NetMessages.Transforms:
                HandleClientTransforms(conn, r);
                break;
            case NetMessages.Nudge:
                r.ExpectEnd();
                break;
            case NetMessages.PoseAck:
                HandlePoseAck(conn, r);
                break;
            case NetMessages.LobbyReady:
            {
                bool ready = r.ReadBool();
                r.ExpectEnd();
                if (LobbyReadyReceived == null) Ignore(conn);
                else LobbyReadyReceived(conn, ready);
                break;
            }
            default:
                Fault(conn, $"unknown message id {id}");
                break;
        }
    }

    private void HandleReady(NetworkConnection conn, uint seq)
    {
        if (seq != _sceneSequence) { Ignore(conn); return; } // reported for a scene the server already left
        if (conn.IsReady) return;
        if (_serverSceneLoading)
        {
            if (!_pendingReady.Contains(conn)) _pendingReady.Add(conn);
            return;
        }
        SetReady(conn);
    }

    private void FlushPendingReady()
    {
        var list = _pendingReady.ToArray();
        _pendingReady.Clear();
        foreach (var c in list) if (!c.Closed && !c.IsReady) SetReady(c);
    }

    /// <summary>Marks a connection ready, sends it every object with its full state and asks for its player.</summary>
    private void SetReady(NetworkConnection conn)
    {
        conn.IsReady = true;
        if (!conn.IsLocal) SendAllObjects(conn);
        Raise(ServerReady, conn);
        if (Settings.AutoAddPlayer && conn.IsReady && !conn.Closed && conn.PlayerObject == null) AddPlayerFor(conn);
    }

    private void AddPlayerFor(NetworkConnection conn)
    {
        if (ServerAddPlayer != null) { Raise(ServerAddPlayer, conn); return; }
        if (PlayerTemplate == null) return;
        var go = Instantiate(PlayerTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        AddPlayer(conn, go);
    }

    /// <summary>
    /// Moves every peer to <paramref name="sceneName"/>: the server loads it, every client loads it
    /// and then reports ready; clients joining later load it on connect.
    /// </summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!IsServer) { Log.Warning("[Network] only a server changes the network scene"); return; }
        if (!_world.Scenes.IsRegistered(sceneName)) { Log.Error($"[Network] scene '{sceneName}' is not registered"); return; }
        _sceneSequence++;
        NetworkSceneName = sceneName;
        _serverSceneLoading = true;
        _pendingReady.Clear();
        var w = RentWriter();
        w.WriteUShort(NetMessages.SceneChange);
        w.WriteString(sceneName, 256);
        w.WriteVarUInt(_sceneSequence);
        foreach (var c in _connections)
        {
            c.IsReady = false;
            if (!c.IsLocal) SendTo(c, w);
        }
        ReturnWriter(w);
        Log.Info($"[Network] changing scene to {sceneName}");
        _serverLoad = _world.Scenes.LoadSceneAsync(sceneName);
    }

    private void ServerSceneLoaded(Scene scene)
    {
        _serverLoad = null;
        _serverSceneLoading = false;
        SpawnSceneObjects(scene);
        Raise(ServerSceneChanged, scene.Name);
        if (IsHost && LocalConnection != null)
        {
            Raise(ClientSceneChanged, LocalConnection, scene.Name);
            if (!LocalConnection.IsReady) SetReady(LocalConnection);
        }
        FlushPendingReady();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        AssignSceneIds(scene);
        if (IsServer && _serverLoad != null && _serverLoad.Scene == scene) ServerSceneLoaded(scene);
        else if (_mode == NetworkMode.Client && _clientLoad != null && _clientLoad.Scene == scene) ClientSceneLoaded(scene);
    }
}
