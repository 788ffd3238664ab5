namespace Vandra.Game.Network;

// Services the network game layer calls into; the player, item, HUD and match subsystems implement them.

/// <summary>Server-side creation of player characters (the local player registry).</summary>
public interface ICharacterSpawner
{
    /// <summary>
    /// Builds the character of a connection from its preset at a spawn point (negative or out of range:
    /// a random one), made with <c>NetworkManager.Instantiate</c> and not yet spawned; null when none can be made.
    /// </summary>
    GameObject? InstantiatePlayer(int connectid, string userid, string usename, string characterkey, int characterindex, byte team, int spawnpoint);

    /// <summary>The character this machine plays, if any.</summary>
    GameObject? PlayingCharacter { get; }
}

/// <summary>A player character as the spawn services see it.</summary>
public interface ISpawnableCharacter
{
    /// <summary>Connection id credited with the character's damage.</summary>
    int NetID { get; set; }
    string UserID { get; }
    /// <summary>Server: the character was given to its connection at <paramref name="position"/>.</summary>
    void OnSpawned(Vector3 position);
}

/// <summary>A networked item whose synchronised fields are set before it is spawned.</summary>
public interface ISpawnableItem
{
    void SetItemFields(int numTag, int quantity);
    void SetBackpackData(string data);
}

/// <summary>The match HUD's progress pop-up.</summary>
public interface IProgressPopup
{
    void ShowProcessPopup();
    void HideProcessPopup();
    /// <summary>The pop-up's bar is full.</summary>
    bool ProcessComplete { get; }
}

/// <summary>The match rules' player list.</summary>
public interface IMatchPlayerList
{
    void UpdatePlayerInfo(int id, int score, bool dead, string name, string team, string version);
}

/// <summary>What the dedicated-server loop receives from the network game layer.</summary>
public interface IDedicatedServerHooks
{
    void OnDisconnect();
    PlayerLobby? CurrentPlayerLobby { get; set; }
    PlayerConnector? CurrentPlayer { get; set; }
}

/// <summary>Texts the network game shows to the player.</summary>
public static class NetTexts
{
    public const string ConnectingToServer = "Connecting to server";
    public const string ConnectingTimeOut = "Connecting Time out";
    public const string UnableToConnect = "Unable to connect";
    public const string BadAddress = "地址无效，请检查服务器地址";
    public const string BadPort = "端口必须是1到65535之间的整数";
    public const string ConnectFailed = "无法连接到服务器";
    public const string ServerFull = "服务器已满";
    public const string VersionMismatch = "游戏版本不一致，无法加入";
    public const string WrongPassword = "密码错误";
    public const string ConnectionLost = "与服务器的连接已断开";
    public const string Kicked = "你已被房主踢出房间";
    public const string MatchMakerDown = "无法连接到匹配服务器";
    public const string HostFailed = "无法创建房间，端口可能已被占用";
    public const string NotAllReady = "还有玩家未准备";
    public const string SingleFailed = "无法开始单人游戏";
    public const string SinglePlayerMatch = "对方正在进行单人游戏，无法加入";
    public const string MatchUnlisted = "房间已不在在线列表中，已加入的玩家不受影响";
    public const string Ipv6NotSupported = "暂不支持IPv6地址，请使用IPv4地址或主机名";

    // Refusal reasons on the wire (the client maps them to the texts above).
    public const string ReasonFull = "server full";
    public const string ReasonVersion = "version mismatch";
    public const string ReasonPassword = "wrong password";
    public const string ReasonSinglePlayer = "single player";
}
