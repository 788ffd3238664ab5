namespace Vandra.Engine.Networking;

/// <summary>
/// Spawns a scene's server-side objects once: on the first frame its world runs as a server, it calls
/// <see cref="SpawnAll"/> and never again. Clients never spawn; they receive what the server spawned.
/// </summary>
public abstract class ServerSpawner : Component
{
    public bool Done { get; private set; }

    /// <summary>Objects spawned so far.</summary>
    public int Spawned { get; protected set; }

    protected internal override void Update()
    {
        if (Done) return;
        var net = World.GetSystem<NetworkManager>();
        if (net == null || !net.IsServer) return;
        Done = true;
        SpawnAll(net);
    }

    protected abstract void SpawnAll(NetworkManager server);
}
