using Vandra.Game.Network;
namespace Vandra.Game.Frontend;

/// <summary>A row of preset cards; draws itself when it starts.</summary>
public sealed class GUICharacterPresetLoader : Component
{
    /// <summary>Makes one card under the given parent; its root carries a <see cref="GUICharacterPreset"/>.</summary>
    public Func<Transform, RectTransform>? CardTemplate;
    public RectTransform? Canvas;
    public RectTransform? View;
    public Text? Description;
    public bool ChangeCharacter;

    protected override void Start() => DrawCards();

    public void DrawCards()
    {
        var cm = Vandra.characterManager;
        if (Canvas == null || CardTemplate == null || View == null || cm == null) return;
        foreach (var c in Canvas.Transform.Children.ToArray()) World.Lifecycle.DestroyImmediate(c.GameObject);
        int n = cm.CharacterPresets.Length;
        float viewWidth = View.Rect.Width > 0 ? View.Rect.Width : View.SizeDelta.X;
        float w = 0, rowWidth = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            var card = CardTemplate(Canvas.Transform);
            if (i == 0)
            {
                w = card.SizeDelta.X;
                rowWidth = (w + 5) * n;
                b = rowWidth < viewWidth ? (viewWidth - rowWidth) / 2 : 0;
            }
            card.AnchorMin = card.AnchorMax = Vector2.Zero;
            card.Pivot = new Vector2(0.5f, 0);
            card.AnchoredPosition = new Vector2(b + i * (w + 5) + w / 2, 5);
            var p = cm.CharacterPresets[i];
            var sel = card.GetComponent<GUICharacterPreset>() ?? card.GameObject.AddComponent<GUICharacterPreset>();
            sel.Setup(this, i, p, ChangeCharacter, cm.IsLocked(i));
        }
        Canvas.SizeDelta = new Vector2(2 * b + (w + 5) * n, Canvas.SizeDelta.Y);
    }
}

/// <summary>One preset card: picture, name, lock picture.</summary>
public sealed class GUICharacterPreset : Component
{
    public Image? Icon;
    public Text? NameText;
    public GameObject? LockImg;
    public string Description = "";
    public int Index;
    public bool ChangeCharacter;
    public bool Locked;
    public GUICharacterPresetLoader? Loader;

    public void Setup(GUICharacterPresetLoader loader, int index, CharacterPreset preset, bool changeCharacter, bool locked)
    {
        Loader = loader;
        Index = index;
        ChangeCharacter = changeCharacter;
        Description = preset.Description;
        if (Icon != null) Icon.Sprite = preset.Icon;
        if (NameText != null) NameText.text = preset.Name;
        Locked = locked;
        LockImg?.SetActive(locked);
    }

    public void Hover()
    {
        if (Loader?.Description != null) Loader.Description.text = Description;
    }

    public void Select()
    {
        var canvas = World.Objects.FindObjectOfType<CharacterCreatorCanvas>();
        var menu = World.Objects.FindObjectOfType<MainMenuManager>();
        if (ChangeCharacter)
        {
            canvas?.ChangeCharacter(Index);
            bool locked = Vandra.characterManager?.IsLocked(Index) ?? true;
            menu?.OpenPanelByName(locked ? "CharacterShow" : "Home");
        }
        else
        {
            menu?.OpenPanelByName("NewCharacter");
            canvas?.SelectCreateCharacter(Index);
        }
    }
}

/// <summary>One saved character in the badge list.</summary>
public sealed class CharacterBadge : Component
{
    public Image? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    public CharacterSaveData CharacterData;
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;

    public void PlayThisCharacter()
    {
        if (CharacterCreatorS != null && CharacterData.PlayerName.Length > 0) CharacterCreatorS.SelectCharacter(CharacterData);
    }

    public void Delete() => CharacterCreatorS?.RemoveCharacter(Index);
}

/// <summary>Reloads its canvas' character list whenever it is enabled.</summary>
public sealed class CharactersBadgesRefresher : Component
{
    public CharacterCreatorCanvas? Canvas;

    protected override void OnEnable()
    {
        if (Canvas != null && Canvas.IsActiveAndEnabled) Canvas.StartRoutine(Canvas.LoadCharacters());
    }
}
