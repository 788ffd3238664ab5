namespace Vandra.Game.Hud;

/// <summary>The HUD's line of key hints, written again whenever the player rebinds a key.</summary>
public sealed class KeyHintLabel : Component
{
    public Func<GameSettings, string>? Format;
    private Text? _text;

    protected override void OnEnable()
    {
        _text = GetComponent<Text>();
        var settings = World.Services.GetOrAdd<GameSettings>();
        settings.Changed += Refresh;
        Refresh(settings);
    }

    protected override void OnDisable() => World.Services.Get<GameSettings>()?.Changed -= Refresh;

    private void Refresh(GameSettings settings)
    {
        if (_text != null && Format != null) _text.text = Format(settings);
    }
}
