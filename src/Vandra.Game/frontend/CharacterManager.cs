using System.Text;

namespace Vandra.Game.Frontend;

/// <summary>Character presets, their lock flags and the selected character.</summary>
public sealed class CharacterManager : Component
{
    public const string DefaultCharacterState = "100000";

    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = [];
    public CharacterSaveData characterCreate = new("", "", 0);
    public CharacterSaveData SelectedCharacter = new("", "", 0);
    public Template? CharacterSelected;
    public bool[] CharacterIsLocked = new bool[6];

    protected override void Awake()
    {
        World.Services.Set(this);
        CharacterIsLocked = new bool[Math.Max(6, CharacterPresets.Length)];
    }

    protected override void Start()
    {
        if (CharacterIsLocked.Length < CharacterPresets.Length) CharacterIsLocked = new bool[CharacterPresets.Length];
        var state = World.Prefs.GetString(Common.ST_CharacterState, DefaultCharacterState);
        Debuger.Log(state);
        for (int i = 0; i < state.Length && i < CharacterIsLocked.Length; i++) CharacterIsLocked[i] = state[i] == '0';
        // The presets' templates are registered with the world's template registry at install time,
        // which is the spawnable list the network layer uses.
    }

    public CharacterPreset? GetPreset(int index) => index >= 0 && index < CharacterPresets.Length ? CharacterPresets[index] : null;

    /// <summary>True for a locked or out-of-range preset.</summary>
    public bool IsLocked(int index) => GetPreset(index) == null || index >= CharacterIsLocked.Length || CharacterIsLocked[index];

    /// <summary>Whether the selected character can be played: it exists and its preset is valid and unlocked.</summary>
    public bool SelectedIsPlayable =>
        SelectedCharacter.CharacterKey.Length > 0 && !IsLocked(SelectedCharacter.CharacterIndex);

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        SetCharacter();
        NotificationCenter.GetInstance().PostNotification(new NotifyEvent(NotifyType.ST_UpdateCharacterInfoPanel, this));
    }

    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        if (CharacterPresets.Length == 0) return;
        CharacterIndex = Math.Clamp(CharacterIndex, 0, CharacterPresets.Length - 1);
        var gm = Vandra.gameManager;
        if (gm == null) return;
        gm.UserName = SelectedCharacter.PlayerName;
        gm.CharacterKey = SelectedCharacter.CharacterKey;
        CharacterSelected = CharacterPresets[CharacterIndex].CharacterTemplate;
    }

    /// <summary>Forgets the selected character (it was removed) and the game record's copy of it.</summary>
    public void ClearSelection()
    {
        SelectedCharacter = new CharacterSaveData("", "", 0);
        CharacterIndex = 0;
        CharacterSelected = null;
        var gm = Vandra.gameManager;
        if (gm != null) { gm.UserName = ""; gm.CharacterKey = ""; }
    }

    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData("", "", index);

    /// <summary>Creates a character of the chosen preset; refused for an invalid name or a locked preset.</summary>
    public bool CreateCharacter(string characterName)
    {
        var gm = Vandra.gameManager;
        var save = Vandra.playerSave;
        if (gm == null || save == null) return false;
        if (PlayerNames.Validate(characterName, out var name) != null) return false;
        if (IsLocked(characterCreate.CharacterIndex)) return false;
        characterCreate.PlayerName = name;
        var (created, key) = save.CreateCharacter(characterCreate);
        if (!created) return false;
        characterCreate.CharacterKey = key;
        gm.UserName = name;
        gm.CharacterKey = key;
        return true;
    }

    public void RemoveCharacter(CharacterSaveData character) => Vandra.playerSave?.RemoveCharacter(character);

    public void UnLockCharacter(int id)
    {
        if (id < 0 || id >= CharacterIsLocked.Length || !CharacterIsLocked[id]) return;
        CharacterIsLocked[id] = false;
        var sb = new StringBuilder(CharacterIsLocked.Length);
        foreach (var locked in CharacterIsLocked) sb.Append(locked ? '0' : '1');
        World.Prefs.SetString(Common.ST_CharacterState, sb.ToString());
        var evt = new NotifyEvent(NotifyType.ST_UnLockCharacter, this);
        evt.Params["CharacterId"] = id;
        NotificationCenter.GetInstance().PostNotification(evt);
    }
}
