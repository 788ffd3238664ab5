using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// The server side of player spawning, one per world: a connection's spawn request builds its
/// character through the player registry (the chosen preset at a spawn point) and gives it to the
/// connection; a reclaim hands an ownerless character back to the user who played it. The player
/// connector's commands are the way in.
/// </summary>
public sealed class CharacterSpawns
{
    private readonly World _world;
    private ICharacterSpawner? _spawner;
    private int _spawnerSearchFrame = int.MinValue;

    private CharacterSpawns(World world) => _world = world;

    /// <summary>The spawning of a world, made on first use.</summary>
    public static CharacterSpawns Of(World world)
    {
        var s = world.Services.Get<CharacterSpawns>();
        if (s == null) { s = new CharacterSpawns(world); world.Services.Set(s); }
        return s;
    }

    private NetworkManager Net => NetworkManager.For(_world);

    /// <summary>The character spawner: the player registry, or any spawner in the world (looked up at most every 30 frames).</summary>
    public ICharacterSpawner? Spawner => FindSpawner(false);

    private ICharacterSpawner? FindSpawner(bool force)
    {
        if (_world.Services.Get<IPlayerManager>() is ICharacterSpawner hub) return hub;
        if (_spawner != null && (_spawner is not Component c || !c.IsDestroyed)) return _spawner;
        if (!force && _world.Time.frameCount - _spawnerSearchFrame < 30) return null;
        _spawnerSearchFrame = _world.Time.frameCount;
        _spawner = _world.Objects.FindObjectOfType<ICharacterSpawner>();
        return _spawner;
    }

    /// <summary>Whether a preset index names one of the character presets.</summary>
    public bool AcceptsPreset(int characterindex)
    {
        int presets = _world.Services.Get<CharacterManager>()?.CharacterPresets.Length ?? Presets.CharacterCount;
        return characterindex >= 0 && characterindex < presets;
    }

    /// <summary>
    /// Server: creates the character of a connection from its preset at a spawn point (negative or out of
    /// range: one drawn at random) and makes it the connection's player. Null when refused: the connection
    /// already has a character, the preset is unknown, or no character can be made.
    /// </summary>
    public GameObject? RequestSpawnPlayer(string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetworkConnection conn)
    {
        var net = Net;
        if (!net.IsServer || !conn.IsConnected) return null;
        string who = conn.Id.ToString(CultureInfo.InvariantCulture);
        if (HasCharacter(conn))
        {
            Log.Warning("Spawn request refused: connection " + who + " already has a character");
            return null;
        }
        if (!AcceptsPreset(characterindex))
        {
            Log.Warning("Spawn request with an invalid character preset " + characterindex.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var spawner = FindSpawner(true);
        if (spawner == null)
        {
            Log.Warning("Spawn request of connection " + who + ": no character spawner; the player stays without a character");
            return null;
        }
        GameObject? go;
        try { go = spawner.InstantiatePlayer(conn.Id, userid, usename, characterkey, characterindex, team, spawnpoint); }
        catch (Exception ex) { Log.Exception(ex, "InstantiatePlayer"); return null; }
        if (go == null) return null;
        var character = go.GetComponent<ISpawnableCharacter>();
        if (character != null) character.NetID = conn.Id;
        try { net.ReplacePlayer(conn, go); }
        catch (Exception ex) { Log.Exception(ex, "spawning a character"); _world.Destroy(go); return null; }
        character?.OnSpawned(go.Transform.Position);
        Log.Info("Spawn player Net ID" + who + " info " + characterindex.ToString(CultureInfo.InvariantCulture) + " key " + characterkey);
        return go;
    }

    /// <summary>Server: gives a connection without a character the one of that user id, if it has no live owner.</summary>
    public GameObject? RequestAuthorizedCharacter(string userID, NetworkConnection conn)
    {
        var net = Net;
        if (!net.IsServer || !conn.IsConnected || userID.Length == 0 || HasCharacter(conn)) return null;
        foreach (var c in _world.Objects.FindObjectsOfType<ISpawnableCharacter>())
        {
            if (c is not Component comp || c.UserID.Length == 0 || c.UserID != userID) continue;
            var id = comp.GetComponentInParent<NetworkIdentity>();
            if (id == null || !id.IsSpawned || (id.Owner != null && id.Owner.IsConnected)) continue;
            c.NetID = conn.Id;
            net.ReplacePlayer(conn, id.GameObject);
            Log.Info("Player Authorized " + conn.Id.ToString(CultureInfo.InvariantCulture));
            return id.GameObject;
        }
        return null;
    }

    /// <summary>The connection plays a character already: its player object is one, or it owns one.</summary>
    private bool HasCharacter(NetworkConnection conn)
    {
        if (conn.PlayerObject is { } p && p && p.IsSpawned && p.GetComponent<ISpawnableCharacter>() != null) return true;
        foreach (var c in _world.Objects.FindObjectsOfType<ISpawnableCharacter>())
            if (c is Component comp && comp.GetComponentInParent<NetworkIdentity>() is { IsSpawned: true } id && id.Owner == conn) return true;
        return false;
    }
}
