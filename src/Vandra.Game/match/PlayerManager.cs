using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Network;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>
/// The local player's side of a match (its character, automatic respawn) and the server's spawning of
/// characters for connections.
/// </summary>
public sealed class PlayerManager : Component, IPlayerManager, ICharacterSpawner
{
    GameObject? ICharacterSpawner.PlayingCharacter => PlayingCharacter != null && PlayingCharacter ? PlayingCharacter.GameObject : null;

    /// <summary>The network layer's request: the connection is looked up by its id so the local player's pointer lock applies.</summary>
    GameObject? ICharacterSpawner.InstantiatePlayer(int connectid, string userid, string usename, string characterkey, int characterindex, byte team, int spawnpoint)
    {
        var net = NetworkManager.For(World);
        NetworkConnection? conn = null;
        foreach (var c in net.Connections) if (c.Id == connectid) conn = c;
        return InstantiatePlayer(net, conn, connectid, userid, usename, characterkey, characterindex, team, spawnpoint);
    }

    public CharacterSystem? PlayingCharacter;
    public float AutoRespawnDelay = 3;
    public bool AutoRespawn;
    public bool AskForRespawn = true;
    public float SaveInterval = 5;
    public bool SavePlayer = true;
    public bool SaveToServer;
    public float timeAlivetmp;
    public bool spectreMode;
    public float respawnTimer;
    private bool savePlayerTemp, autoRespawntmp, askForRespawntmp;
    private bool _respawnRequested;
    public float timeTemp;

    protected override void Awake()
    {
        Vandra.playerManager = this;
        savePlayerTemp = SavePlayer; autoRespawntmp = AutoRespawn; askForRespawntmp = AskForRespawn;
    }

    public void Reset()
    {
        SavePlayer = savePlayerTemp; AutoRespawn = autoRespawntmp; AskForRespawn = askForRespawntmp;
        spectreMode = false;
    }

    /// <summary>The player manager of a world, made on first use.</summary>
    public static PlayerManager Of(World world) =>
        world.FindObjectOfType<PlayerManager>(true) ?? world.CreateObject("PlayerManager").AddComponent<PlayerManager>();

    /// <summary>The position of spawn point <paramref name="spawner"/> (stable scene order); a random one when out of range; zero when there is none.</summary>
    public static Vector3 FindASpawnPoint(World world, int spawner)
    {
        var points = world.FindObjectsOfType<PlayerSpawner>();
        if (points.Count == 0) return Vector3.Zero;
        if (spawner < 0 || spawner >= points.Count) spawner = world.Random.Next(points.Count);
        return points[spawner].Transform.Position;
    }

    public Vector3 FindASpawnPoint(int spawner) => FindASpawnPoint(World, spawner);

    /// <summary>
    /// Server: builds the preset's character at a spawn point with its identity set; null for a preset
    /// index out of range or a user id that may not join (<see cref="PlayerLobby.AcceptableId"/>). Locks the pointer only when the character is this machine's own.
    /// </summary>
    public static GameObject? InstantiatePlayer(NetworkManager net, NetworkConnection? conn, int playerID, string userID, string userName, string characterKey, int characterIndex, byte team, int spawner)
    {
        if (!net.IsServer || characterIndex < 0 || characterIndex >= Presets.CharacterCount || !PlayerLobby.AcceptableId(userID)) return null;
        var template = net.World.Templates.Get(Presets.TemplateName(characterIndex));
        if (template == null) return null;
        var go = net.Instantiate(template, FindASpawnPoint(net.World, spawner), Quaternion.Identity);
        var c = go.GetComponent<CharacterSystem>();
        if (c != null)
        {
            c.NetID = playerID;
            c.Team = team;
            c.CharacterKey = DamageManager.Clean(characterKey, 64);
            c.UserName = DamageManager.Clean(userName, PlayersManager.MaxNameLength);
            c.UserID = DamageManager.Clean(userID, 64);
        }
        if (conn != null && conn.IsLocal) MouseLock.MouseLocked = true;
        return go;
    }

    /// <summary>
    /// Server: gives a connection its character (one per connection, its network id = the connection's
    /// id), spawned on every peer at a spawn point, listed in the players list. Returns the character, or
    /// null when the connection already has a living one or the preset index is invalid.
    /// </summary>
    public static CharacterSystem? RequestSpawnPlayer(NetworkManager net, NetworkConnection conn, string userid, string username, int characterindex, string characterkey, byte team, int spawnpoint)
    {
        if (!net.IsServer || !conn.IsConnected) return null;
        if (conn.PlayerObject != null && conn.PlayerObject.GetComponent<CharacterSystem>() is { } existing && existing) return null;
        foreach (var c in CharacterSystem.All(net.World))
            if (c.NetID == conn.Id && c.Owner == conn) return null;
        var go = InstantiatePlayer(net, conn, conn.Id, userid, username, characterkey, characterindex, team, spawnpoint);
        if (go == null) return null;
        var ch = go.GetComponent<CharacterSystem>()!;
        ch.NetID = conn.Id;
        net.ReplacePlayer(conn, go);
        ch.PlaceAt(go.Transform.Position);
        var match = NetworkGameplayManager.Of(net.World);
        match?.playersManager?.UpdatePlayerInfo(conn.Id, 0, 0, ch.UserName, team.ToString(CultureInfo.InvariantCulture), "", true);
        Log.Info("Spawn player Net ID" + conn.Id.ToString(CultureInfo.InvariantCulture) + " info " + characterindex.ToString(CultureInfo.InvariantCulture) + " key " + ch.CharacterKey);
        return ch;
    }

    /// <summary>Server: hands back to a reconnected player the ownerless character carrying its user id.</summary>
    public static CharacterSystem? RequestAuthorizedCharacter(NetworkManager net, NetworkConnection conn, string userID)
    {
        if (!net.IsServer || string.IsNullOrEmpty(userID)) return null;
        foreach (var c in CharacterSystem.All(net.World).ToArray())
        {
            if (c.UserID.Length == 0 || c.UserID != userID || c.Owner != null) continue;
            c.NetworkNetID = conn.Id;
            net.ReplacePlayer(conn, c.GameObject);
            Log.Info("Player Authorized " + conn.Id.ToString(CultureInfo.InvariantCulture));
            return c;
        }
        return null;
    }

    public void Respawn(int spawner)
    {
        if (PlayingCharacter != null && PlayingCharacter && !PlayingCharacter.IsAlive) PlayingCharacter.ReSpawn(spawner);
    }

    public void Respawn(byte team, int spawner)
    {
        if (PlayingCharacter != null && PlayingCharacter && !PlayingCharacter.IsAlive) PlayingCharacter.ReSpawn(team, spawner);
    }

    public void SpectreMode(bool enable) => spectreMode = enable;

    protected override void Update()
    {
        var gm = Vandra.gameManager;
        if (gm != null && !gm.IsPlaying) return;
        if (PlayingCharacter == null || !PlayingCharacter)
        {
            PlayingCharacter = null;
            foreach (var c in CharacterSystem.All(World)) if (c.IsMine) PlayingCharacter = c;
            if (PlayingCharacter != null)
            {
                spectreMode = false;
                timeTemp = Time.time;
                if (SavePlayer && World.FindObjectOfType<PlayerSave>() != null) PlayingCharacter.LoadCharacterData(SaveToServer);
            }
            return;
        }
        var now = Time.time;
        if (PlayingCharacter.IsAlive)
        {
            if (SavePlayer && now > timeTemp + SaveInterval && World.FindObjectOfType<PlayerSave>() != null)
            {
                timeTemp = now;
                PlayingCharacter.SaveCharacterData(SaveToServer);
            }
            timeAlivetmp = now;
            _respawnRequested = false;
            respawnTimer = 0;
        }
        else if (AutoRespawn)
        {
            respawnTimer = timeAlivetmp + AutoRespawnDelay - now;
            if (now > timeAlivetmp + AutoRespawnDelay && !_respawnRequested)
            {
                _respawnRequested = true; // once per death
                Respawn(-1);
                Log.Info("Chaacter respawned (" + Time.timeSinceLevelLoad.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
    }
}
