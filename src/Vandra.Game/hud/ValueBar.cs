using Vandra.Game.Player;

namespace Vandra.Game.Hud;

/// <summary>
/// A horizontal gauge with its number (the health and pill bars). The health bar, on the object named
/// "HPBar", also offers a refill after a rewarded advert.
/// </summary>
public sealed class ValueBar : Component
{
    /// <summary>The fill, anchored at the background's left edge.</summary>
    public RectTransform? Bar;
    /// <summary>The background: its width is the full length.</summary>
    public RectTransform? BarBG;
    public float Value = 50;
    public float ValueMax = 100;
    public Text? ValueText;
    /// <summary>Shown instead of the number when not empty.</summary>
    public string CustomText = "";
    /// <summary>Health a refill gives, at most the character's maximum.</summary>
    public const byte GiftHealth = 100;

    private float _shownValue = float.NaN;
    private string? _shownCustom;

    protected override void Update()
    {
        if (Bar != null && BarBG != null)
        {
            float full = BarBG.Rect.Width > 0 ? BarBG.Rect.Width : BarBG.SizeDelta.X;
            bool sane = ValueMax > 0 && float.IsFinite(ValueMax) && float.IsFinite(Value);
            float width = sane ? full / ValueMax * Math.Clamp(Value, 0, ValueMax) : 0;
            if (Bar.SizeDelta.X != width) Bar.SizeDelta = new Vector2(width, Bar.SizeDelta.Y);
        }
        if (ValueText == null) return;
        if (CustomText.Length > 0)
        {
            if (!ReferenceEquals(_shownCustom, CustomText)) { _shownCustom = CustomText; ValueText.text = CustomText; _shownValue = float.NaN; }
            return;
        }
        if (_shownCustom == null && Value.Equals(_shownValue)) return;
        _shownCustom = null;
        _shownValue = Value;
        ValueText.text = Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the host for a rewarded video; when it is watched the host calls <see cref="GiftHP"/> on "HPBar".</summary>
    public void Other() => World.Services.Get<IAdverts>()?.ShowVideo("AddHP", "HPBar", "GiftHP");

    /// <summary>
    /// The reward: the live playing character gets full health (at most <see cref="GiftHealth"/>) through
    /// its synchronised health, so every machine sees it. Only where this machine is the character's
    /// server (single player, a host); a remote client changes nothing and sends nothing, since no client
    /// may heal itself by asking.
    /// </summary>
    public bool GiftHP()
    {
        var c = PlayerHUDCanvas.PlayingCharacter(World);
        if (c == null || !c.IsAlive || c.HP == 0) return false;
        if (!c.IsServer)
        {
            Log.Info("GiftHP ignored: this machine is not the server of its character");
            return false;
        }
        c.NetworkHP = Math.Min(GiftHealth, c.HPmax);
        return true;
    }
}
