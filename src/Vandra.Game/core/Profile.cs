namespace Vandra.Game;

/// <summary>Names of the stored keys.</summary>
public static class Common
{
    public const string ST_FirstGame = "FirstGame";
    public const string ST_PlayerInfo = "PlayerInfo";
    public const string ST_LevelState = "LevelState";
    public const string ST_CharacterState = "CharacterState";
    public const string ST_StartScene = "StartScene";
    public const string ST_AudioOn = "AudioOn";
    public const string ST_FieldOfView = "FieldOfView";
    public const string ST_MouseSensitivity = "MouseSensitivity";
    public const string ST_InvertY = "InvertY";
    public const string ST_MasterVolume = "MasterVolume";
    public const string ST_EffectsVolume = "EffectsVolume";
    public const string ST_MusicVolume = "MusicVolume";
    public const string ST_WindowMode = "WindowMode";
    public const string ST_Resolution = "Resolution";
    public const string ST_KeyBindings = "KeyBindings";
    public const string UserName = "user_name";
    public const string IndexCreChar = "INDEX_CRE_CHAR";
    public const string UID = "UID";
    public const string Characters = "CHARACTERS";
    public const string Players = "PLAYERS";
}

/// <summary>The player profile: coins, grade and experience.</summary>
public readonly record struct PlayerInfo(int Coins, int Grade, int Exp)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Coins}|{Grade}|{Exp}");

    /// <summary>
    /// Reads the stored profile text. Parts that cannot be read are replaced (0 coins, grade at least 1,
    /// 0 experience); <paramref name="repaired"/> tells whether anything was replaced.
    /// </summary>
    public static PlayerInfo Parse(string? text, out bool repaired)
    {
        var parts = (text ?? "").Split('|');
        bool bad = parts.Length != 3;
        int coins = Part(parts, 0, 0, 0, ref bad), grade = Part(parts, 1, 1, 1, ref bad), exp = Part(parts, 2, 0, 0, ref bad);
        repaired = bad;
        return new PlayerInfo(coins, grade, exp);
    }

    private static int Part(string[] parts, int i, int min, int fallback, ref bool bad)
    {
        if (i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            if (v >= min) return v;
            bad = true;
            return min;
        }
        bad = true;
        return fallback;
    }

    /// <summary>Adds coins, saturating at <see cref="int.MaxValue"/> (and never below 0).</summary>
    public PlayerInfo AddCoins(long amount) => this with { Coins = Saturate(Coins + amount) };

    internal static int Saturate(long v) => (int)Math.Clamp(v, 0, int.MaxValue);

    /// <summary>
    /// Credits a match score as experience and coins and raises the grade for every threshold crossed
    /// (threshold = <paramref name="gradeUpScore"/> × grade, growing by <paramref name="gradeUpScore"/> per step).
    /// </summary>
    public PlayerInfo AddScore(int score, int gradeUpScore, out bool gradeUp)
    {
        gradeUp = false;
        long step = Math.Max(1, gradeUpScore);
        int exp = Saturate((long)Exp + score);
        int coins = Saturate((long)Coins + score);
        long grade = Math.Max(1, Grade);
        // Grade g is reached at g - 1 thresholds: the grade after crediting is exp / step + 1, never lower than before.
        long reached = exp / step + 1;
        if (reached > grade)
        {
            grade = Math.Min(reached, int.MaxValue);
            gradeUp = true;
        }
        return new PlayerInfo(coins, (int)grade, exp);
    }
}

/// <summary>One created character: player name, key and preset index.</summary>
public record struct CharacterSaveData(string PlayerName, string CharacterKey, int CharacterIndex)
{
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"[CharacterSaveData] PlayerName = {PlayerName}, CharacterKey = {CharacterKey}, CharacterIndex = {CharacterIndex}");
}

/// <summary>One character save (inventory, position and vital values).</summary>
public record struct PlayerSaveData
{
    public string UID;
    public string ItemData;
    public string EquipData;
    public int FPSItemIndex;
    public string PlayerName;
    public string CharacterKey;
    public string Position;
    public string LevelName;
    public byte Food;
    public byte Water;
    public byte Health;

    public PlayerSaveData()
    {
        UID = ItemData = EquipData = PlayerName = CharacterKey = Position = LevelName = "";
    }
}

/// <summary>Holds the player profile and the sound switch.</summary>
public sealed class DataManager : Component
{
    private PlayerInfo _playerInfo;
    private bool _audioOn = true;

    public PlayerInfo playerInfo
    {
        get => _playerInfo;
        set
        {
            _playerInfo = value;
            Debuger.Log("PlayerInfo: " + value);
            World.Prefs.SetString(Common.ST_PlayerInfo, value.ToString());
            NotificationCenter.GetInstance().PostNotification(new NotifyEvent(NotifyType.NT_UpdateCoin, this));
        }
    }

    public bool AudioOn
    {
        get => _audioOn;
        set
        {
            if (value == _audioOn) return;
            _audioOn = value;
            World.Prefs.SetInt(Common.ST_AudioOn, value ? 1 : 0);
            foreach (var s in World.Objects.FindObjectsOfType<AudioSource>()) s.Mute = !value;
        }
    }

    protected override void Start()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(Common.ST_FirstGame))
        {
            Debuger.Log("非首次进入游戏！");
            var stored = prefs.GetString(Common.ST_PlayerInfo);
            _playerInfo = PlayerInfo.Parse(stored, out bool repaired);
            if (repaired)
            {
                Debuger.LogWarning($"PlayerInfo \"{stored}\" could not be read; repaired to {_playerInfo}");
                prefs.SetString(Common.ST_PlayerInfo, _playerInfo.ToString());
            }
            AudioOn = prefs.GetInt(Common.ST_AudioOn, 1) == 1;
        }
        else
        {
            Debuger.Log("首次进入游戏！");
            prefs.SetInt(Common.ST_FirstGame, 1);
            playerInfo = new PlayerInfo(0, 1, 0);
            AudioOn = true;
        }
    }
}
