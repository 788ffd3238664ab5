using System.Text;

namespace Vandra.Game;

/// <summary>
/// The install's unique id, the list of created characters and the per-character saves, all kept in
/// the preference store.
/// </summary>
public sealed class PlayerSave : Component
{
    /// <summary>Largest save text accepted (it may come from the network).</summary>
    public const int MaxSaveTextLength = 64 * 1024;

    private static readonly DateTime IdEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock of <see cref="GetUniqueID"/>.</summary>
    public IdClock Clock = IdClock.Real;
    public List<PlayerSaveData> LoadedData = new();
    public ISaveableCharacter? MainCharacter;

    private PreferenceStore Prefs => World.Prefs;

    protected override void Awake()
    {
        var gm = Vandra.gameManager;
        if (gm == null || gm.UserID.Length > 0) return;
        Debuger.Log("UID is not assigned");
        gm.UserID = Prefs.GetString(Common.UID);
        if (gm.UserID.Length == 0)
        {
            gm.UserID = GetUniqueID();
            Prefs.SetString(Common.UID, gm.UserID);
            Debuger.Log("UID is generated " + gm.UserID);
        }
        else Debuger.Log("UID is " + gm.UserID);
    }

    /// <summary>
    /// "seconds-microseconds-random" in upper-case hexadecimal: seconds since the id epoch, microseconds
    /// the application has run, a random number below 10^9. The first two are 64-bit, so they stay right
    /// past 2106 and after 36 minutes of running, where 32 bits would wrap.
    /// </summary>
    public string GetUniqueID()
    {
        long seconds = (long)Math.Round((Clock.UtcNow - IdEpoch).TotalSeconds);
        long micros = (long)Math.Round(Clock.Running.TotalSeconds * 1_000_000);
        int random = System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, 1_000_000_000); // unique, never seeded
        return string.Create(CultureInfo.InvariantCulture, $"{seconds:X}-{micros:X}-{random:X}");
    }

    public bool PlayersRegister(string uid)
    {
        var players = Prefs.GetString(Common.Players);
        foreach (var p in players.Split(','))
            if (p.Length > 0 && p == uid) return false;
        Prefs.SetString(Common.Players, players + uid + ",");
        return true;
    }

    // Character list -------------------------------------------------------------

    public (bool created, string key) CreateCharacter(CharacterSaveData character)
    {
        var list = Prefs.GetString(Common.Characters);
        var key = GetUniqueID();
        bool ok = SaveCharacter(character with { CharacterKey = key });
        if (ok) Prefs.SetString(Common.Characters, list + "," + key);
        return (ok, key);
    }

    public bool SaveCharacter(CharacterSaveData c)
    {
        if (Prefs.HasKey("CHARACTER_" + c.CharacterKey)) return false;
        WriteCharacter(c);
        return true;
    }

    public bool UpdateCharacter(CharacterSaveData c)
    {
        if (!Prefs.HasKey("CHARACTER_" + c.CharacterKey)) return false;
        WriteCharacter(c);
        return true;
    }

    private void WriteCharacter(CharacterSaveData c)
    {
        Prefs.SetString("CHARACTER_" + c.CharacterKey, c.PlayerName);
        Prefs.SetInt("CharacterIndex_" + c.CharacterKey, c.CharacterIndex);
    }

    public CharacterSaveData LoadCharacter(string key)
    {
        if (!Prefs.HasKey("CHARACTER_" + key)) return new CharacterSaveData("", "", 0);
        return new CharacterSaveData(Prefs.GetString("CHARACTER_" + key), key, Prefs.GetInt("CharacterIndex_" + key));
    }

    public CharacterSaveData[] LoadAllCharacters()
    {
        var result = new List<CharacterSaveData>();
        foreach (var key in Prefs.GetString(Common.Characters).Split(','))
        {
            if (key.Length == 0) continue;
            var c = LoadCharacter(key);
            if (c.PlayerName.Length > 0) result.Add(c);
        }
        return result.ToArray();
    }

    public void RemoveCharacter(CharacterSaveData c)
    {
        var sb = new StringBuilder();
        foreach (var key in Prefs.GetString(Common.Characters).Split(','))
            if (key.Length > 0 && key != c.CharacterKey) sb.Append(',').Append(key);
        Prefs.SetString(Common.Characters, sb.ToString());
        Prefs.DeleteKey("CHARACTER_" + c.CharacterKey);
        Prefs.DeleteKey("CharacterIndex_" + c.CharacterKey);
        var gm = Vandra.gameManager;
        if (gm != null) DeleteSave(gm.UserID, c.CharacterKey, c.PlayerName);
    }

    // Character saves --------------------------------------------------------------

    public string SaveSuffix(string uid, string characterKey, string playerName) =>
        uid + "_" + World.Scenes.ActiveSceneName + "_" + characterKey + "_" + playerName;

    public void WriteData(PlayerSaveData s)
    {
        var suffix = SaveSuffix(s.UID, s.CharacterKey, s.PlayerName);
        Prefs.SetString("PLAYER_" + suffix, s.UID);
        Prefs.SetString("NAME_" + suffix, s.PlayerName);
        Prefs.SetString("CHARACTERKEY_" + suffix, s.CharacterKey);
        Prefs.SetString("ITEM_" + suffix, s.ItemData);
        Prefs.SetString("EQUIP_" + suffix, s.EquipData);
        Prefs.SetInt("FPSINDEX" + suffix, s.FPSItemIndex);
        Prefs.SetString("POS" + suffix, s.Position);
        Prefs.SetString("LEVELNAME" + suffix, s.LevelName);
        Prefs.SetInt("FOOD" + suffix, s.Food);
        Prefs.SetInt("WATER" + suffix, s.Water);
        Prefs.SetInt("HEALTH" + suffix, s.Health);
    }

    public PlayerSaveData ReadData(string suffix) => new()
    {
        UID = Prefs.GetString("PLAYER_" + suffix),
        PlayerName = Prefs.GetString("NAME_" + suffix),
        CharacterKey = Prefs.GetString("CHARACTERKEY_" + suffix),
        ItemData = Prefs.GetString("ITEM_" + suffix),
        EquipData = Prefs.GetString("EQUIP_" + suffix),
        FPSItemIndex = Prefs.GetInt("FPSINDEX" + suffix),
        Position = Prefs.GetString("POS" + suffix),
        LevelName = Prefs.GetString("LEVELNAME" + suffix),
        Food = ToByte(Prefs.GetInt("FOOD" + suffix)),
        Water = ToByte(Prefs.GetInt("WATER" + suffix)),
        Health = ToByte(Prefs.GetInt("HEALTH" + suffix)),
    };

    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return;
        PlayersRegister(userID);
        WriteData(new PlayerSaveData { UID = userID, CharacterKey = characterKey, PlayerName = userName });
    }

    // Save text ----------------------------------------------------------------------

    /// <summary>The eleven fields joined by "^" in transfer order.</summary>
    public static string PlayerSaveDataText(PlayerSaveData s) => string.Join("^",
        s.UID, s.PlayerName, s.ItemData, s.EquipData, s.FPSItemIndex.ToString(CultureInfo.InvariantCulture),
        s.Position, s.LevelName, s.Food.ToString(CultureInfo.InvariantCulture), s.Water.ToString(CultureInfo.InvariantCulture),
        s.Health.ToString(CultureInfo.InvariantCulture), s.CharacterKey);

    /// <summary>Parses a save text; null (with a log line) when it is not made of exactly eleven "^" parts or is too long.</summary>
    public static PlayerSaveData? GetSaveDataFromText(string? text)
    {
        if (text == null || text.Length > MaxSaveTextLength)
        {
            Debuger.LogWarning("Save text rejected: missing or longer than " + MaxSaveTextLength.ToString(CultureInfo.InvariantCulture) + " characters");
            return null;
        }
        var p = text.Split('^');
        if (p.Length != 11)
        {
            Debuger.LogWarning("Save text rejected: " + p.Length.ToString(CultureInfo.InvariantCulture) + " parts instead of 11");
            return null;
        }
        return new PlayerSaveData
        {
            UID = p[0], PlayerName = p[1], ItemData = p[2], EquipData = p[3],
            FPSItemIndex = TextNumbers.ParseInt(p[4]), Position = p[5], LevelName = p[6],
            Food = ToByte(TextNumbers.ParseInt(p[7])), Water = ToByte(TextNumbers.ParseInt(p[8])), Health = ToByte(TextNumbers.ParseInt(p[9])),
            CharacterKey = p[10],
        };
    }

    public string GetPlayerSaveToText(ISaveableCharacter? character)
    {
        var gm = Vandra.gameManager;
        if (gm == null || character == null || (character is EngineObject eo && eo.IsDestroyed)) return "";
        PlayersRegister(gm.UserID);
        var inv = character.Inventory;
        var needs = character.Needs;
        return PlayerSaveDataText(new PlayerSaveData
        {
            UID = gm.UserID,
            PlayerName = gm.UserName,
            CharacterKey = character.CharacterKey,
            ItemData = inv?.ItemText ?? "",
            EquipData = inv?.EquipText ?? "",
            FPSItemIndex = inv?.FPSItemIndex ?? 0,
            Position = PositionText(character.Position),
            LevelName = World.Scenes.ActiveSceneName,
            Health = character.HP,
            Food = needs?.Hunger ?? 0,
            Water = needs?.Water ?? 0,
        });
    }

    public static string PositionText(Vector3 p) => string.Join(",",
        p.X.ToString("G7", CultureInfo.InvariantCulture), p.Y.ToString("G7", CultureInfo.InvariantCulture), p.Z.ToString("G7", CultureInfo.InvariantCulture));

    public void SaveToLocal(string text) { var s = GetSaveDataFromText(text); if (s != null) WriteData(s.Value); }
    public void SaveToServer(string text) { var s = GetSaveDataFromText(text); if (s != null) WriteData(s.Value); }
    public string GetDataFromLocal(string suffix) => PlayerSaveDataText(ReadData(suffix));
    public string GetDataFromServer(string suffix) => PlayerSaveDataText(ReadData(suffix));

    public void ReceiveDataAndApply(string text, ISaveableCharacter? character)
    {
        var s = GetSaveDataFromText(text);
        if (s != null) ApplyPlayerData(s.Value, character);
    }

    public static void ApplyPlayerData(PlayerSaveData s, ISaveableCharacter? character)
    {
        if (character == null || (character is EngineObject eo && eo.IsDestroyed)) return;
        var inv = character.Inventory;
        if (inv == null) return;
        var pos = s.Position.Split(',');
        if (pos.Length >= 3) character.Position = new Vector3(ParseFloat(pos[0]), ParseFloat(pos[1]), ParseFloat(pos[2]));
        character.HP = s.Health;
        var needs = character.Needs;
        if (needs != null) { needs.Hunger = s.Food; needs.Water = s.Water; }
        if (s.Food == 0 && s.Water == 0 && s.Health == 0)
        {
            character.HP = character.HPmax;
            if (needs != null) { needs.Hunger = needs.HungerMax; needs.Water = needs.WaterMax; }
        }
        inv.ApplyStarterItems();
        inv.SetItemsFromText(s.ItemData);
        inv.SetEquipFromText(s.EquipData);
        if (s.FPSItemIndex >= 0 && s.FPSItemIndex < inv.ItemCount) inv.EquipItem(s.FPSItemIndex);
    }

    private static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    private static byte ToByte(int v) => (byte)Math.Clamp(v, 0, 255);
}
