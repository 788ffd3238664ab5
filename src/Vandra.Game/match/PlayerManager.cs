using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Frontend;
using Vandra.Game.Network;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>
/// The local player registry: this machine's character, its saves and automatic respawn; and, on the
/// server, the building of a player's character from its preset at a spawn point.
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

    /// <summary>The position of spawn point <paramref name="spawner"/> in the spawners' stable order; a random one when out of range; zero when there is none.</summary>
    public static Vector3 FindASpawnPoint(World world, int spawner) => SpawnPoints.Find(world, spawner);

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
            c.UserName = PlayerNames.Clean(userName);
            c.UserID = DamageManager.Clean(userID, 64);
            if (playerID != -1) NetworkGameplayManager.Of(net.World)?.playersManager?.SetTeam(playerID, c.UserName, team.ToString(CultureInfo.InvariantCulture));
        }
        if (conn != null && conn.IsLocal) MouseLock.MouseLocked = true;
        return go;
    }

    public void Respawn(int spawner)
    {
        if (PlayingCharacter != null && PlayingCharacter && !PlayingCharacter.IsAlive) PlayingCharacter.ReSpawn(spawner);
    }

    public void Respawn(byte team, int spawner)
    {
        if (PlayingCharacter != null && PlayingCharacter && !PlayingCharacter.IsAlive) PlayingCharacter.ReSpawn(team, spawner);
    }

    public void SpectreMode(bool enable)
    {
        spectreMode = enable;
        if (MatchPanels.IsOpen(World, MatchPanels.LosePanel)) MatchPanels.Close(World, MatchPanels.LosePanel);
    }

    /// <summary>This machine's match is over for its player: the end screen was shown, or the match was decided.</summary>
    private static bool GameIsOver() =>
        Vandra.NetworkGameplay is NetworkGameplayManager m && m && (m.GameOverShown || m.IsMatchOver);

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
            if (MatchPanels.IsOpen(World, MatchPanels.LosePanel)) MatchPanels.Close(World, MatchPanels.LosePanel);
        }
        else if (!AutoRespawn)
        {
            // The defeat panel never covers the end of the match.
            if (!spectreMode && !GameIsOver() && !MatchPanels.IsOpen(World, MatchPanels.LosePanel)) MatchPanels.Open(World, MatchPanels.LosePanel);
        }
        else
        {
            respawnTimer = timeAlivetmp + AutoRespawnDelay - now;
            if (now > timeAlivetmp + AutoRespawnDelay && !_respawnRequested)
            {
                _respawnRequested = true; // once per death
                Respawn(-1);
                MatchPanels.Close(World, MatchPanels.LosePanel);
                Log.Info("Chaacter respawned (" + Time.timeSinceLevelLoad.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
    }
}
