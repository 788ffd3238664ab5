namespace Vandra.Game.Hud;

/// <summary>An experience bar: the fraction of the way to the next grade, drawn as the bar's width; its height stays.</summary>
public sealed class ExpSlider : Component
{
    public RectTransform? Bar;
    /// <summary>Width of a full bar.</summary>
    public float maxValue = 100;
    public float curValue;

    /// <summary>0..1; a full level (1 or more) shows as an empty bar, as the next grade starts from nothing.</summary>
    public float Value
    {
        get => curValue;
        set
        {
            curValue = !float.IsFinite(value) || value >= 1 ? 0 : Math.Max(value, 0);
            UpdateSlider();
        }
    }

    protected override void Awake() => UpdateSlider();

    public void UpdateSlider()
    {
        if (Bar != null) Bar.SizeDelta = new Vector2(maxValue * curValue, Bar.SizeDelta.Y);
    }
}
