using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vandra.Engine;

namespace Vandra.Game.Tests;

public class PlayerSaveTests : GameTest
{
    private PlayerSave Save => Vandra.playerSave!;

    public PlayerSaveTests() => CreateCoreManagers();

    [Fact]
    public void Install_id_is_generated_once_and_kept()
    {
        var uid = Vandra.gameManager!.UserID;
        Assert.Equal(uid, Prefs.GetString("UID"));
        Assert.True(Logged("UID is generated " + uid));
    }

    [Fact]
    public void Unique_id_has_three_hex_parts_that_fit_64_bits()
    {
        // In 2300 the seconds since the epoch no longer fit 32 bits; after 3 hours of running the
        // microseconds do not either. A part kept in 32 bits would wrap to a wrong, repeating value.
        var epoch = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        var now = new DateTime(2300, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        Save.Clock = new SetClock(now.AddSeconds(0.6), TimeSpan.FromHours(3) + TimeSpan.FromTicks(4));
        var (ok, key) = Save.CreateCharacter(new CharacterSaveData("Ann", "", 0));
        Assert.True(ok);
        var m = Regex.Match(key, "^([0-9A-F]+)-([0-9A-F]+)-([0-9A-F]+)$");
        Assert.True(m.Success, key);
        long seconds = (long)(now - epoch).TotalDays * 86_400 + 1; // 0.6 s rounds up
        Assert.True(seconds > uint.MaxValue);
        Assert.Equal(seconds.ToString("X", CultureInfo.InvariantCulture), m.Groups[1].Value);
        Assert.Equal("283BAEC00", m.Groups[2].Value); // 10,800,000,000 µs; 0.4 µs rounds down
        Assert.InRange(long.Parse(m.Groups[3].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture), 0, 999_999_999);
        // The same instant twice still gives two ids.
        Assert.NotEqual(key, Save.GetUniqueID());
    }

    private sealed class SetClock(DateTime utcNow, TimeSpan running) : IdClock
    {
        public override DateTime UtcNow => utcNow;
        public override TimeSpan Running => running;
    }

    [Fact]
    public void Characters_are_listed_in_creation_order_behind_leading_commas_and_removed_by_key()
    {
        Assert.Empty(Save.LoadAllCharacters());
        var (ok1, k1) = Save.CreateCharacter(new CharacterSaveData("Ann", "", 2));
        var (ok2, k2) = Save.CreateCharacter(new CharacterSaveData("Ben", "", 0));
        Assert.True(ok1 && ok2);
        Assert.Equal("," + k1 + "," + k2, Prefs.GetString("CHARACTERS"));
        var all = Save.LoadAllCharacters();
        Assert.Equal(new[] { ("Ann", k1, 2), ("Ben", k2, 0) }, all.Select(c => (c.PlayerName, c.CharacterKey, c.CharacterIndex)));
        Save.RemoveCharacter(all[0]);
        Assert.Equal("," + k2, Prefs.GetString("CHARACTERS"));
        Assert.False(Prefs.HasKey("CHARACTER_" + k1));
        Assert.False(Prefs.HasKey("CharacterIndex_" + k1));
        Assert.Single(Save.LoadAllCharacters());
    }

    [Fact]
    public void Save_and_update_refuse_the_wrong_existence()
    {
        var c = new CharacterSaveData("Ann", "K", 1);
        Assert.False(Save.UpdateCharacter(c));
        Assert.True(Save.SaveCharacter(c));
        Assert.False(Save.SaveCharacter(c with { PlayerName = "Other" }));
        Assert.True(Save.UpdateCharacter(c with { CharacterIndex = 4 }));
        Assert.Equal(new CharacterSaveData("Ann", "K", 4), Save.LoadCharacter("K"));
        Assert.Equal(new CharacterSaveData("", "", 0), Save.LoadCharacter("missing"));
    }

    [Fact]
    public void Players_are_registered_once()
    {
        Assert.True(Save.PlayersRegister("U1"));
        Assert.False(Save.PlayersRegister("U1"));
        Assert.True(Save.PlayersRegister("U2"));
        Assert.Equal("U1,U2,", Prefs.GetString("PLAYERS"));
    }

    [Fact]
    public void Save_text_of_empty_texts_has_ten_separators_and_round_trips()
    {
        var s = new PlayerSaveData { UID = "U", PlayerName = "Ann", CharacterKey = "K", FPSItemIndex = 3, Food = 10, Water = 20, Health = 255 };
        var text = PlayerSave.PlayerSaveDataText(s);
        Assert.Equal(10, text.Count(ch => ch == '^'));
        Assert.Equal("U^Ann^^^3^^^10^20^255^K", text);
        Assert.Equal(s, PlayerSave.GetSaveDataFromText(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a^b^c")]
    [InlineData("1^2^3^4^5^6^7^8^9^10")]
    [InlineData("1^2^3^4^5^6^7^8^9^10^11^12")]
    public void Save_text_with_the_wrong_number_of_parts_is_rejected_with_a_log_line(string text)
    {
        Assert.Null(PlayerSave.GetSaveDataFromText(text));
        Assert.True(LoggedContaining("Save text rejected"));
    }

    [Fact]
    public void Save_text_numbers_are_parsed_without_failing_and_clamped_to_bytes()
    {
        var s = PlayerSave.GetSaveDataFromText("U^N^i^e^x^1,2,3^L^999^-5^abc^K")!.Value;
        Assert.Equal((0, (byte)255, (byte)0, (byte)0), (s.FPSItemIndex, s.Food, s.Water, s.Health));
        Assert.Null(PlayerSave.GetSaveDataFromText(new string('a', PlayerSave.MaxSaveTextLength + 1)));
    }

    [Fact]
    public void Position_text_has_up_to_seven_significant_digits_with_a_point()
    {
        Assert.Equal("1.5,-2.25,3", PlayerSave.PositionText(new Vector3(1.5f, -2.25f, 3)));
        Assert.Equal("0.1234568,1E+07,0", PlayerSave.PositionText(new Vector3(0.12345678f, 1e7f, 0)));
    }

    [Fact]
    public void Write_and_read_use_the_eleven_keys_of_the_suffix()
    {
        var s = new PlayerSaveData { UID = "U", PlayerName = "Ann", CharacterKey = "K", ItemData = "items", EquipData = "eq", FPSItemIndex = 2, Position = "1,2,3", LevelName = "island", Food = 1, Water = 2, Health = 3 };
        Save.WriteData(s);
        var suffix = Save.SaveSuffix("U", "K", "Ann");
        Assert.Equal("U__K_Ann", suffix);
        Assert.Equal(s, Save.ReadData(suffix));
        Assert.Equal(PlayerSave.PlayerSaveDataText(s), Save.GetDataFromLocal(suffix));
    }

    [Fact]
    public void Removing_a_character_writes_an_empty_save_for_the_user()
    {
        var (_, key) = Save.CreateCharacter(new CharacterSaveData("Ann", "", 0));
        Save.RemoveCharacter(new CharacterSaveData("Ann", key, 0));
        var uid = Vandra.gameManager!.UserID;
        Assert.Equal(uid + ",", Prefs.GetString("PLAYERS"));
        var s = Save.ReadData(Save.SaveSuffix(uid, key, "Ann"));
        Assert.Equal((uid, "Ann", key, ""), (s.UID, s.PlayerName, s.CharacterKey, s.ItemData));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, -1)]   // == count: not equipped
    [InlineData(-1, -1)]
    public void Applying_a_save_equips_only_a_valid_item_index(int index, int expectedEquipped)
    {
        var ch = new FakeCharacter();
        var s = new PlayerSaveData { Position = "1.5,2,abc", Health = 50, Food = 10, Water = 0, FPSItemIndex = index, ItemData = "I", EquipData = "E" };
        PlayerSave.ApplyPlayerData(s, ch);
        Assert.Equal(new Vector3(1.5f, 2, 0), ch.Position);
        Assert.Equal((byte)50, ch.HP);
        Assert.Equal(((byte)10, (byte)0), (ch.Needs.Hunger, ch.Needs.Water));
        Assert.Equal(new[] { "starter", "items:I", "equip:E" }, ch.Inv.Calls);
        Assert.Equal(expectedEquipped, ch.Inv.Equipped);
    }

    [Fact]
    public void A_save_without_vital_values_restores_full_health_and_needs()
    {
        var ch = new FakeCharacter();
        PlayerSave.ApplyPlayerData(new PlayerSaveData(), ch);
        Assert.Equal((byte)100, ch.HP);
        Assert.Equal(((byte)80, (byte)90), (ch.Needs.Hunger, ch.Needs.Water));
    }

    [Fact]
    public void Save_text_of_a_living_character_registers_the_user()
    {
        Vandra.gameManager!.UserName = "Ann";
        var ch = new FakeCharacter { Position = new Vector3(1, 2, 3), HP = 70 };
        var text = Save.GetPlayerSaveToText(ch);
        var uid = Vandra.gameManager.UserID;
        Assert.Equal(uid + "^Ann^inv^eq^2^1,2,3^^80^90^70^CK", text);
        Assert.Equal(uid + ",", Prefs.GetString("PLAYERS"));
        Assert.Equal("", Save.GetPlayerSaveToText(null));
    }

    private sealed class FakeCharacter : ISaveableCharacter
    {
        public readonly FakeInventory Inv = new();
        public readonly FakeNeeds Needs = new();
        public string CharacterKey => "CK";
        public Vector3 Position { get; set; }
        public byte HP { get; set; }
        public byte HPmax => 100;
        public ICharacterInventory? Inventory => Inv;
        ILivingNeeds? ISaveableCharacter.Needs => Needs;
    }

    private sealed class FakeInventory : ICharacterInventory
    {
        public readonly List<string> Calls = new();
        public int Equipped = -1;
        public string ItemText => "inv";
        public string EquipText => "eq";
        public int FPSItemIndex => 2;
        public int ItemCount => 3;
        public void ApplyStarterItems() => Calls.Add("starter");
        public void SetItemsFromText(string text) => Calls.Add("items:" + text);
        public void SetEquipFromText(string text) => Calls.Add("equip:" + text);
        public void EquipItem(int index) => Equipped = index;
    }

    private sealed class FakeNeeds : ILivingNeeds
    {
        public byte Hunger { get; set; } = 80;
        public byte Water { get; set; } = 90;
        public byte HungerMax => 80;
        public byte WaterMax => 90;
    }
}
