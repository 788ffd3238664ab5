using Vandra.Game.Content;

namespace Vandra.Game.Frontend;

/// <summary>
/// Loads the player's <see cref="GameSettings"/> from the profile at boot and applies every change at
/// once: the mix volumes (under the mute switch, which stays <see cref="DataManager.AudioOn"/>), the key
/// bindings, and the window mode and size (a request the desktop backend carries out). The camera reads
/// field of view, sensitivity and invert Y from the settings itself.
/// </summary>
public sealed class SettingsManager : Component
{
    private GameSettings? _settings;
    private WindowRequest? _appliedWindow;
    private bool _loaded;

    public GameSettings Settings => _settings ??= World.Services.GetOrAdd<GameSettings>();

    protected override void Awake()
    {
        World.Services.Set(this);
        Settings.Changed += Apply;
    }

    protected override void Start()
    {
        if (Settings.Actions.Count == 0) Settings.DefineActions(GameInput.Actions, GameInput.Reserved);
        Settings.Load(World.Prefs);
        _loaded = true;
        Apply(Settings);
    }

    protected override void OnDestroy()
    {
        Settings.Changed -= Apply;
        World.Services.Remove(this);
    }

    private void Apply(GameSettings s)
    {
        if (!_loaded) return;
        var audio = World.Audio;
        float master = s.MasterVolume / 100f, effects = s.EffectsVolume / 100f, music = s.MusicVolume / 100f;
        if (audio.MasterVolume != master || audio.EffectsVolume != effects || audio.MusicVolume != music)
        {
            audio.MasterVolume = master;
            audio.EffectsVolume = effects;
            audio.MusicVolume = music;
            // Loops already playing (engines, the plane) follow at once; a change, not a per-frame path.
            foreach (var src in World.Objects.FindObjectsOfType<AudioSource>()) src.RefreshVolume();
        }
        GameInput.ApplyBindings(World.Input, s);

        var (w, h) = s.Resolution;
        var window = new WindowRequest(s.WindowMode, w, h);
        if (window == _appliedWindow) return;
        // At boot the window keeps its start size and mode (options, the default) unless the player chose one.
        bool boot = _appliedWindow == null;
        _appliedWindow = window;
        if (!boot || s.HasStoredWindow) World.Screen.RequestWindow(window.Mode, w, h);
    }
}
