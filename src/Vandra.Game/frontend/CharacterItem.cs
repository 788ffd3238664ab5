namespace Vandra.Game.Frontend;

/// <summary>One entry of the character page.</summary>
public sealed class CharacterItem : Component
{
    public int CharacterId;
    public GameObject? LockImg;
    public Image? CharacterIcon;
    /// <summary>Shows the preset name under the picture (optional).</summary>
    public Text? NameLabel;
    private EventListenerDelegate? _handler;

    public void InitItem(int id, Texture2D? img, bool isLock)
    {
        CharacterId = id;
        if (CharacterIcon != null) CharacterIcon.Sprite = img;
        LockImg?.SetActive(isLock);
    }

    public void UnLockItem() => LockImg?.SetActive(false);

    protected override void OnEnable()
    {
        _handler ??= e => { if (e.IntParam("CharacterId") == CharacterId) UnLockItem(); };
        NotificationCenter.GetInstance().RegisterObserver(NotifyType.ST_UnLockCharacter, _handler);
    }

    protected override void OnDisable()
    {
        if (_handler != null) NotificationCenter.GetInstance().RemoveObserver(NotifyType.ST_UnLockCharacter, _handler);
    }
}
