using System.Collections;
using Vandra.Game.Content;
using Vandra.Game.Network;

namespace Vandra.Game.Frontend;

/// <summary>The main menu's saved-character list, the remembered selection and the 3D preview.</summary>
public sealed class CharacterCreatorCanvas : Component
{
    /// <summary>Makes one badge under the given parent (optional; without it no badge list is drawn).</summary>
    public Func<Transform, RectTransform>? BadgeTemplate;
    public float BadgeHeight = 72;
    public RectTransform? Canvas;
    public CharacterSaveData[] Characters = [];
    public Vector2 scrollPosition;
    public int indexCharacter;
    public Transform? previewSpot;
    public GameObject? characterPreviewer;
    public CharacterSaveData characterLoaded;

    protected override void Start()
    {
        Setup();
        StartRoutine(LoadCharacters());
    }

    public void Setup()
    {
        ClearCanvas();
        indexCharacter = World.Prefs.GetInt(Common.IndexCreChar);
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var c in Canvas.Transform.Children.ToArray()) World.Lifecycle.DestroyImmediate(c.GameObject);
    }

    /// <summary>
    /// Loads the saved characters and selects the remembered one: the most recently created character of
    /// the remembered preset, else the character at the remembered position (clamped).
    /// </summary>
    public IEnumerator LoadCharacters()
    {
        var save = Vandra.playerSave;
        if (save == null) yield break;
        Characters = save.LoadAllCharacters();
        if (Characters.Length == 0) yield break;
        int pick = FindSaved(indexCharacter);
        if (pick < 0) pick = Math.Clamp(indexCharacter, 0, Characters.Length - 1);
        characterLoaded = Characters[pick];
        DrawBadges();
        var cm = Vandra.characterManager;
        if (cm != null)
        {
            cm.SetupCharacter(characterLoaded);
            BuildPreview(cm);
        }
    }

    private void DrawBadges()
    {
        if (Canvas == null || BadgeTemplate == null) return;
        ClearCanvas();
        var presets = Vandra.characterManager;
        for (int i = 0; i < Characters.Length; i++)
        {
            var row = BadgeTemplate(Canvas.Transform);
            row.AnchorMin = row.AnchorMax = row.Pivot = Vector2.Zero;
            row.AnchoredPosition = new Vector2(5, i * (BadgeHeight + 5));
            var badge = row.GetComponent<CharacterBadge>() ?? row.GameObject.AddComponent<CharacterBadge>();
            badge.CharacterData = Characters[i];
            badge.Index = i;
            badge.CharacterCreatorS = this;
            var preset = presets?.GetPreset(Characters[i].CharacterIndex);
            if (badge.GUIName != null) badge.GUIName.text = Characters[i].PlayerName;
            if (badge.GUIType != null) badge.GUIType.text = preset?.Name ?? "";
            if (badge.GUIImage != null) badge.GUIImage.Sprite = preset?.Avatar;
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (BadgeHeight + 5) * Characters.Length);
    }

    /// <summary>Index in <see cref="Characters"/> of the most recently created character of that preset, or -1.</summary>
    public int FindSaved(int presetIndex)
    {
        for (int i = Characters.Length - 1; i >= 0; i--)
            if (Characters[i].CharacterIndex == presetIndex) return i;
        return -1;
    }

    /// <summary>The saved character that belongs to a preset: the selected one when it matches, else the most recent.</summary>
    public CharacterSaveData? SavedFor(int presetIndex)
    {
        var cm = Vandra.characterManager;
        if (cm != null && cm.SelectedCharacter.CharacterKey.Length > 0 && cm.SelectedCharacter.CharacterIndex == presetIndex)
            foreach (var c in Characters) if (c.CharacterKey == cm.SelectedCharacter.CharacterKey) return c;
        int i = FindSaved(presetIndex);
        return i >= 0 ? Characters[i] : null;
    }

    /// <summary>Replaces the 3D preview with a copy of the selected preset's character, its gameplay parts off.</summary>
    public void BuildPreview(CharacterManager cm)
    {
        if (characterPreviewer != null) World.Lifecycle.DestroyImmediate(characterPreviewer);
        characterPreviewer = null;
        var template = cm.CharacterSelected;
        if (template == null) return;
        var pos = previewSpot?.Position ?? Vector3.Zero;
        var rot = previewSpot?.Rotation ?? Quaternion.Identity;
        var copy = World.Templates.Instantiate(template, pos, rot);
        copy.Name = "PreviewCharacter";
        foreach (var part in copy.GetComponentsInChildren<ICharacterGameplayPart>(true))
            if (part is Component c) c.Enabled = false;
        // The preview holds still, so the menu's picture settles and is not drawn again while nothing changes.
        foreach (var poser in copy.GetComponentsInChildren<FigurePoser>(true)) poser.Still = true;
        characterPreviewer = copy;
    }

    public void SelectCreateCharacter(int index) => Vandra.characterManager?.SelectCreateCharacter(index);

    public bool CreateCharacter(InputField? textName)
    {
        var cm = Vandra.characterManager;
        if (cm == null || textName == null) return false;
        if (!cm.CreateCharacter(textName.text)) return false;
        World.Prefs.SetInt(Common.IndexCreChar, cm.characterCreate.CharacterIndex);
        Setup();
        StartRoutine(LoadCharacters());
        Menu?.OpenPanelByNameNoPreviousSave("Home");
        return true;
    }

    public void SelectCharacter(CharacterSaveData character)
    {
        var cm = Vandra.characterManager;
        if (cm != null)
        {
            if (cm.IsLocked(character.CharacterIndex)) return;
            cm.SetupCharacter(character);
            World.Prefs.SetInt(Common.IndexCreChar, character.CharacterIndex);
            BuildPreview(cm);
        }
        Menu?.OpenPanelByName("Home");
    }

    public void SetCharacter() => Vandra.characterManager?.SetCharacter();

    /// <summary>Switches the preset of the loaded character; a locked or invalid preset is refused.</summary>
    public void ChangeCharacter(int index)
    {
        var save = Vandra.playerSave;
        var cm = Vandra.characterManager;
        if (save == null || (cm != null && cm.IsLocked(index))) return;
        ClearCanvas();
        characterLoaded.CharacterIndex = index;
        if (save.UpdateCharacter(characterLoaded)) StartRoutine(LoadCharacters());
    }

    public void RemoveCharacter(int index)
    {
        var save = Vandra.playerSave;
        if (save == null || index < 0 || index >= Characters.Length) return;
        var removed = Characters[index];
        var cm = Vandra.characterManager;
        if (cm != null)
        {
            cm.RemoveCharacter(removed);
            if (cm.SelectedCharacter.CharacterKey == removed.CharacterKey || Characters.Length == 1) cm.ClearSelection();
        }
        else save.RemoveCharacter(removed);
        Characters = save.LoadAllCharacters();
        if (Characters.Length == 0)
        {
            if (characterPreviewer != null) World.Lifecycle.DestroyImmediate(characterPreviewer);
            characterPreviewer = null;
            return;
        }
        StartRoutine(LoadCharacters());
    }

    private MainMenuManager? Menu => World.Objects.FindObjectOfType<MainMenuManager>();
}
