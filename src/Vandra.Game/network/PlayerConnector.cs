using Vandra.Engine.Networking;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// A connection's player object in the match scene until its character exists: it tells the server
/// who the player is and asks for the character once.
/// </summary>
public sealed class PlayerConnector : NetworkBehaviour
{
    public GameObject? PlayingCharacter;
    public uint NetID;
    public float SpawnwDelay = 1;
    public bool AutoSpawn = true;
    public bool FindPlayerObject;
    public int ConnectID = -1;
    public float timetmp;

    public GameObject? NetworkPlayingCharacter { get => PlayingCharacter; set => SetSyncVar(ref PlayingCharacter, value, 0); }
    public int NetworkConnectID { get => ConnectID; set => SetSyncVar(ref ConnectID, value, 1); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (PlayerConnector c) => ref c.PlayingCharacter);
        vars.Add(1, static (PlayerConnector c) => ref c.ConnectID);
    }

    private bool OnDedicatedServer => IsServer && World.Services.Get<INetworkManager>() is GameNetwork { IsDedicatedServer: true };

    protected override void Start()
    {
        timetmp = Time.time;
        Log.Info("Spawn Player connecter server " + (IsServer ? "True" : "False"));
    }

    public override void OnStartServer()
    {
        if (Owner != null) NetworkConnectID = Owner.Id;
    }

    public override void OnStartLocalPlayer()
    {
        Log.Info("[++++++ PlayerConnector ++++++] OnStartLocalPlayer");
        if (!IsServer) NetID = NetId;
        var gm = Vandra.gameManager;
        SendCommand(nameof(CmdTellServerMyInfo), ConnectID, gm?.UserName ?? "", gm?.Team ?? "", Vandra.GameKeyVersion);
    }

    protected override void Update()
    {
        if (!IsLocalPlayer || ConnectID == -1) return;
        var gm = Vandra.gameManager;
        if (gm != null) gm.PlayerNetID = ConnectID;
        if (OnDedicatedServer)
        {
            if (Vandra.dedicatedManager is IDedicatedServerHooks d) d.CurrentPlayer = this;
            return;
        }
        var playing = CharacterSpawns.Of(World).Spawner?.PlayingCharacter;
        if (PlayingCharacter == null && playing != null)
        {
            PlayingCharacter = playing;
            SendCommand(nameof(CmdTellServerMyCharacter), playing);
        }
        if (FindPlayerObject)
        {
            if (playing == null) return;
            Log.Info("--------------->>>>>>> 这个什么时候调用 -------123------------>>>>>>");
            SendCommand(nameof(CmdRequestAuthorizedCharacter), gm?.UserID ?? "", gm?.PlayerNetID ?? -1);
            World.Messages.Send(playing, "OnPlayerAuthorized", null, true);
            FindPlayerObject = false;
            return;
        }
        if (PlayingCharacter == null && AutoSpawn && Time.time - timetmp > SpawnwDelay) RequestSpawn(-1);
    }

    /// <summary>Asks for the character at a spawn point (-1: any).</summary>
    public void RequestSpawn(int spawnpoint)
    {
        var gm = Vandra.gameManager;
        timetmp = Time.time;
        SendCommand(nameof(CmdRequestSpawnPlayer), Vector3.Zero, ConnectID, gm?.UserID ?? "", gm?.UserName ?? "",
            Vandra.characterManager?.CharacterIndex ?? 0, gm?.CharacterKey ?? "", spawnpoint);
    }

    /// <summary>Asks for the character in a team (the team rules).</summary>
    public void RequestSpawnWithTeam(byte team, int spawnpoint)
    {
        var gm = Vandra.gameManager;
        timetmp = Time.time;
        SendCommand(nameof(CmdRequestSpawnWithTeam), Vector3.Zero, ConnectID, gm?.UserID ?? "", gm?.UserName ?? "",
            Vandra.characterManager?.CharacterIndex ?? 0, gm?.CharacterKey ?? "", spawnpoint, team);
    }

    // Server commands: the ids a client sends are ignored; the sender's connection decides.

    [Command]
    private void CmdTellServerMyInfo(int id, [NetMaxLength(PlayerNames.MaxInputUnits)] string username, [NetMaxLength(32)] string team, [NetMaxLength(64)] string gamekey, NetworkConnection sender)
    {
        NetworkConnectID = sender.Id;
        if (Vandra.NetworkGameplay is IMatchPlayerList list)
        {
            var name = PlayerNames.Clean(username);
            list.UpdatePlayerInfo(sender.Id, 0, false, name, PlayerNames.Clean(team), PlayerNames.Clean(gamekey));
        }
    }

    [Command]
    private void CmdTellServerMyCharacter(GameObject? player, NetworkConnection sender)
    {
        var id = player?.GetComponent<NetworkIdentity>();
        if (id == null || !id.IsSpawned || id.Owner != sender) return;
        NetworkPlayingCharacter = player;
    }

    [Command]
    private void CmdRequestSpawnPlayer(Vector3 position, int connectid, [NetMaxLength(PlayerLobby.MaxIdLength)] string userid, [NetMaxLength(PlayerNames.MaxInputUnits)] string usename,
        int characterindex, [NetMaxLength(64)] string characterkey, int spawn, NetworkConnection sender) =>
        SpawnFor(userid, usename, characterindex, characterkey, 0, spawn, sender);

    [Command]
    private void CmdRequestSpawnWithTeam(Vector3 position, int connectid, [NetMaxLength(PlayerLobby.MaxIdLength)] string userid, [NetMaxLength(PlayerNames.MaxInputUnits)] string usename,
        int characterindex, [NetMaxLength(64)] string characterkey, int spawn, byte team, NetworkConnection sender) =>
        SpawnFor(userid, usename, characterindex, characterkey, team, spawn, sender);

    private bool _idRefused;

    /// <summary>Server: an id that may not join is refused; the match decides the team (battle royale: 0 whatever is asked), and a choice it refuses spawns nothing and keeps the connector.</summary>
    private void SpawnFor(string userid, string usename, int characterindex, string characterkey, byte team, int spawn, NetworkConnection sender)
    {
        if (IsDestroyed) return;
        if (!PlayerLobby.AcceptableId(userid))
        {
            if (!_idRefused) Log.Warning("Spawn request of connection " + sender.Id.ToString(CultureInfo.InvariantCulture) + " refused: its user id is not allowed");
            _idRefused = true;
            return;
        }
        if (Vandra.NetworkGameplay is { } match) { if (!match.TryGiveTeam(team, out team)) { Log.Warning("Spawn request with a team the match refuses: " + team.ToString(CultureInfo.InvariantCulture)); return; } }
        else team = 0;
        var spawns = CharacterSpawns.Of(World);
        var name = PlayerNames.Clean(usename);
        if (name.Length == 0) name = "Player " + sender.Id.ToString(CultureInfo.InvariantCulture);
        var character = spawns.RequestSpawnPlayer(PlayerLobby.CleanId(userid), name, characterindex, PlayerLobby.CleanId(characterkey), team, spawn, sender);
        // An unknown preset leaves the connector: the player may choose again and ask once more.
        if (character == null && !spawns.AcceptsPreset(characterindex)) return;
        RemoveConnector();
    }

    [Command]
    private void CmdRequestAuthorizedCharacter([NetMaxLength(PlayerLobby.MaxIdLength)] string userID, int connectID, NetworkConnection sender)
    {
        if (IsDestroyed) return;
        CharacterSpawns.Of(World).RequestAuthorizedCharacter(PlayerLobby.CleanId(userID), sender);
        RemoveConnector();
    }

    /// <summary>Server: the connector's work is done; it goes on every peer.</summary>
    private void RemoveConnector()
    {
        if (GameObject && !IsDestroyed) NetworkManager.For(World).Destroy(GameObject);
    }
}
