using Vandra.Engine.Networking;

namespace Vandra.Game.Network;

/// <summary>
/// The server's spawn services for networked objects: a copy of a template at a place, with item or
/// backpack fields set before it goes to the clients.
/// </summary>
public static class ObjectSpawns
{
    /// <summary>Builds a networked copy of a template and spawns it on every client; null off the server or at a position that is not finite.</summary>
    public static GameObject? RequestSpawnObject(NetworkManager net, Template gameobj, Vector3 position, Quaternion rotation) =>
        SpawnWith(net, gameobj, position, rotation, null);

    /// <summary>As <see cref="RequestSpawnObject"/>, with the item's tag number and quantity set first.</summary>
    public static GameObject? RequestSpawnItem(NetworkManager net, Template gameobj, int numtag, int num, Vector3 position, Quaternion rotation) =>
        SpawnWith(net, gameobj, position, rotation, go =>
        {
            foreach (var item in go.GetComponentsInChildren<ISpawnableItem>(true)) item.SetItemFields(numtag, num);
        });

    /// <summary>As <see cref="RequestSpawnObject"/>, with the backpack's content text set first.</summary>
    public static GameObject? RequestSpawnBackpack(NetworkManager net, Template gameobj, string backpackdata, Vector3 position, Quaternion rotation) =>
        SpawnWith(net, gameobj, position, rotation, go =>
        {
            foreach (var item in go.GetComponentsInChildren<ISpawnableItem>(true)) item.SetBackpackData(backpackdata ?? "");
        });

    private static GameObject? SpawnWith(NetworkManager net, Template t, Vector3 position, Quaternion rotation, Action<GameObject>? setup)
    {
        if (!net.IsServer) { Log.Warning("Spawning is done by the server"); return null; }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return null;
        var go = net.Instantiate(t, position, rotation);
        setup?.Invoke(go);
        net.Spawn(go);
        return go;
    }
}
