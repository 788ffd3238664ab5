namespace Vandra.Game;

public enum GameView { FPS = 0, TPS = 1, Both = 2 }

public enum VandraGameType { Connect = 0, HostOnline = 1, HostLan = 2, Single = 3 }

/// <summary>Where the player last left the game flow; the main menu opens "Welcome" only for <see cref="LocationNone"/>.</summary>
public enum BannerLocation
{
    LocationNone = -1,
    HomeBanner = 0,
    MainBanner = 1,
    SafeSceneBanner = 2,
    SelectCharacter = 3,
    SelectMap = 4,
    GameBanner = 5,
    GameOverBanner = 6,
    GamePauseBanner = 7,
    GameBack = 8,
    SelectCharacterBack = 9,
    SelectMapBack = 10,
}

/// <summary>
/// Persistent game record: who the local player is, what was chosen for the match, and the score
/// formula. Survives scene loads; a second one created later destroys itself.
/// </summary>
public sealed class GameManager : Component
{
    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public int PlayerNetID = -1;
    public int BotNumber = 1;
    /// <summary>The most computer fighters a match may be given (levels have a spawn point for each and the player).</summary>
    public const int DefaultBotMax = 99;
    public int BotMax = DefaultBotMax;
    public GameView GameViewType = GameView.FPS;
    public SceneLoadHandle? loadingScene;
    public bool IsPlaying;
    public bool IsBattleStart;
    /// <summary>How the game being played was started (the main menu sets it): single player is the only one that may pause time.</summary>
    public VandraGameType GameType = VandraGameType.Single;
    public int PrimaryScore = 10;
    public int KillScore = 5;
    public int RankingScore = 20;
    public BannerLocation Location = BannerLocation.LocationNone;

    protected override void Awake()
    {
        var first = World.Objects.FindObjectOfType<GameManager>(true);
        if (first != null && first != this)
        {
            // The first record keeps the player's choices.
            World.Lifecycle.DestroyImmediate(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad();
        Debuger.EnableLog = true;
    }

    protected override void Start() => UserName = World.Prefs.GetString("user_name");

    /// <summary>Stores the player name (bound to the name field).</summary>
    public void UpdateProfile() => World.Prefs.SetString("user_name", UserName);

    public void RestartGame() => Vandra.playerManager?.Reset();

    /// <summary>Leaves the match: chat, player registry, network, fighter targets, return marker.</summary>
    public void QuitGame()
    {
        Vandra.NetworkGameplay?.ClearChatLog();
        Vandra.playerManager?.Reset();
        Vandra.gameNetwork?.Disconnect();
        Vandra.aiManager?.Clear();
        Location = BannerLocation.GameBack;
    }

    public void StartLoadLevel(string level) => loadingScene = World.Scenes.LoadSceneAsync(level);

    /// <summary>Match score: a ranking bonus for ranks 1 to 3, the base score and a kill term that grows with the square of the kills.</summary>
    public int CalScore(int killCount, int rank)
    {
        long bonus = rank >= 1 && rank <= 3 ? (long)RankingScore * (4 - rank) : 0;
        long k = Math.Max(0, killCount);
        long result = bonus + PrimaryScore + k * (KillScore + k);
        return (int)Math.Clamp(result, int.MinValue, int.MaxValue);
    }
}

/// <summary>Pointer-lock switch of the current world.</summary>
public static class MouseLock
{
    private sealed class State { public bool Locked, MobileControl; }

    private static State? Current => World.Current?.Services.GetOrAdd<State>();

    public static bool mouseLocked
    {
        get => Current?.Locked ?? false;
        set { if (Current is { } s) s.Locked = value; }
    }

    public static bool IsMobileControl
    {
        get => Current?.MobileControl ?? false;
        set { if (Current is { } s) s.MobileControl = value; }
    }

    public static bool MouseLocked
    {
        get => mouseLocked;
        set
        {
            var world = World.Current;
            if (world == null) return;
            var s = world.Services.GetOrAdd<State>();
            bool locked = !s.MobileControl && value;
            // Set only when it changes: callers may say the same every frame.
            if (s.Locked == locked && world.Input.CursorLocked == locked && world.Input.CursorVisible == !locked) return;
            s.Locked = locked;
            world.Input.CursorVisible = !locked;
            world.Input.CursorLocked = locked;
        }
    }
}
