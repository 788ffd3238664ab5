namespace Vandra.Game.Hud;

/// <summary>Tints a gauge's fill towards <see cref="Low"/> as it empties (health below a third turns red).</summary>
public sealed class HealthTint : Component
{
    public Image? Fill;
    public Color32 Low = new(232, 84, 70);
    private Color32? _full;
    private bool? _low;
    private ValueBar? _bar;

    protected override void Update()
    {
        var bar = _bar ??= GetComponent<ValueBar>();
        if (Fill == null || bar == null) return;
        _full ??= Fill.Color;
        bool low = bar.ValueMax > 0 && bar.Value / bar.ValueMax < 1f / 3;
        if (_low == low) return;
        _low = low;
        Fill.Color = low ? Low : _full.Value;
    }
}
