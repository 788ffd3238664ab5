namespace Vandra.Game;

/// <summary>A key the player can rebind: its stable id (stored), the caption shown and its default key.</summary>
public readonly record struct KeyAction(string Id, string Caption, Key Default);

/// <summary>What <see cref="GameSettings.Bind"/> did.</summary>
public enum BindResult
{
    /// <summary>The action now has the key (after a swap when one was confirmed).</summary>
    Bound,
    /// <summary>Another action holds the key; nothing changed until a swap is confirmed.</summary>
    Taken,
    /// <summary>The key is kept for a fixed use (Escape, Return, F12 …) and is never bound.</summary>
    Reserved,
    /// <summary>No such action.</summary>
    Unknown,
}

/// <summary>
/// The player's settings: view, mouse, sound volumes, window and key bindings. One per world
/// (<c>World.Services.GetOrAdd&lt;GameSettings&gt;()</c>); the camera, the sound and the input read it
/// and follow <see cref="Changed"/>. Stored in the preference store under its own keys (see
/// <see cref="Common"/>); a stored value out of range, unreadable or unknown reads as its default.
/// Setters take values already in range (the settings page gives no other) and clamp the rest.
/// </summary>
public sealed class GameSettings
{
    public const int MinFieldOfView = 60, MaxFieldOfView = 110, DefaultFieldOfView = 65; // the camera rig's own
    /// <summary>Mouse sensitivity is stored in percent of the default look speed.</summary>
    public const int MinSensitivityPercent = 10, MaxSensitivityPercent = 300, DefaultSensitivityPercent = 100;
    public const int MaxVolume = 100, DefaultVolume = 100;
    public const WindowMode DefaultWindowMode = WindowMode.Windowed;

    /// <summary>The resolutions offered, smallest first; the first is the default window size.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    private PreferenceStore? _prefs;
    private readonly List<KeyAction> _actions = new();
    private readonly HashSet<Key> _reserved = new();
    private readonly Dictionary<string, Key> _bindings = new(StringComparer.Ordinal);
    private int _fov = DefaultFieldOfView, _sensitivity = DefaultSensitivityPercent;
    private bool _invertY;
    private int _master = DefaultVolume, _effects = DefaultVolume, _music = DefaultVolume;
    private WindowMode _windowMode = DefaultWindowMode;
    private int _resolution;

    /// <summary>Raised after any value changed, with the settings themselves.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Vertical field of view in degrees, 60..110.</summary>
    public int FieldOfView { get => _fov; set => Set(ref _fov, Math.Clamp(value, MinFieldOfView, MaxFieldOfView), Common.ST_FieldOfView); }

    /// <summary>Mouse look speed in percent of the default, 10..300.</summary>
    public int SensitivityPercent
    {
        get => _sensitivity;
        set => Set(ref _sensitivity, Math.Clamp(value, MinSensitivityPercent, MaxSensitivityPercent), Common.ST_MouseSensitivity);
    }

    /// <summary>The factor the look input is multiplied by (1 is the default speed).</summary>
    public float MouseSensitivity => _sensitivity / 100f;

    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertY { get => _invertY; set { int v = value ? 1 : 0, old = _invertY ? 1 : 0; if (v == old) return; _invertY = value; Store(Common.ST_InvertY, v); } }

    /// <summary>Volumes in percent, 0..100; they apply under the mute switch (<c>DataManager.AudioOn</c>).</summary>
    public int MasterVolume { get => _master; set => Set(ref _master, Math.Clamp(value, 0, MaxVolume), Common.ST_MasterVolume); }
    public int EffectsVolume { get => _effects; set => Set(ref _effects, Math.Clamp(value, 0, MaxVolume), Common.ST_EffectsVolume); }
    public int MusicVolume { get => _music; set => Set(ref _music, Math.Clamp(value, 0, MaxVolume), Common.ST_MusicVolume); }

    public WindowMode WindowMode
    {
        get => _windowMode;
        set
        {
            if (!Enum.IsDefined(value) || value == _windowMode) return;
            _windowMode = value;
            Store(Common.ST_WindowMode, (int)value);
        }
    }

    /// <summary>The place of the window size in <see cref="Resolutions"/>.</summary>
    public int ResolutionIndex
    {
        get => _resolution;
        set
        {
            int v = Math.Clamp(value, 0, Resolutions.Count - 1);
            if (v == _resolution) return;
            _resolution = v;
            _prefs?.SetString(Common.ST_Resolution, ResolutionText(v));
            Changed?.Invoke(this);
        }
    }

    public (int Width, int Height) Resolution => Resolutions[_resolution];

    /// <summary>Whether the profile holds a window choice of the player's (else the window keeps its start size and mode).</summary>
    public bool HasStoredWindow { get; private set; }

    public static string ResolutionText(int index) =>
        string.Create(CultureInfo.InvariantCulture, $"{Resolutions[index].Width}x{Resolutions[index].Height}");

    // Key bindings ------------------------------------------------------------------------------

    /// <summary>The actions the player can rebind, in the order the page lists them.</summary>
    public IReadOnlyList<KeyAction> Actions => _actions;

    /// <summary>
    /// Declares the rebindable actions with their defaults and the keys no action may take. Every action
    /// starts on its default.
    /// </summary>
    /// <exception cref="ArgumentException">Two actions share an id or a default, or a default is reserved.</exception>
    public void DefineActions(IReadOnlyList<KeyAction> actions, IEnumerable<Key> reserved)
    {
        var reservedSet = new HashSet<Key>(reserved);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var keys = new HashSet<Key>();
        foreach (var a in actions)
        {
            if (!ids.Add(a.Id)) throw new ArgumentException($"key action '{a.Id}' is declared twice");
            if (a.Default == Key.None || a.Default >= Key.Count || reservedSet.Contains(a.Default) || !keys.Add(a.Default))
                throw new ArgumentException($"key action '{a.Id}' has an unusable default {a.Default}");
        }
        _actions.Clear();
        _actions.AddRange(actions);
        _reserved.Clear();
        _reserved.UnionWith(reservedSet);
        ResetBindings();
    }

    public bool IsReserved(Key key) => _reserved.Contains(key);

    /// <summary>The key of an action (<see cref="Key.None"/> for an unknown id).</summary>
    public Key KeyOf(string actionId) => _bindings.GetValueOrDefault(actionId);

    /// <summary>The action that holds <paramref name="key"/>, or null.</summary>
    public KeyAction? HolderOf(Key key)
    {
        foreach (var a in _actions) if (_bindings[a.Id] == key) return a;
        return null;
    }

    /// <summary>
    /// Gives <paramref name="key"/> to the action. A key another action holds is refused
    /// (<see cref="BindResult.Taken"/>) unless <paramref name="swap"/> is set: then the other action takes
    /// this action's old key.
    /// </summary>
    public BindResult Bind(string actionId, Key key, bool swap = false)
    {
        if (!_bindings.TryGetValue(actionId, out var old)) return BindResult.Unknown;
        if (key == Key.None || key >= Key.Count || _reserved.Contains(key)) return BindResult.Reserved;
        if (old == key) return BindResult.Bound;
        if (HolderOf(key) is { } holder)
        {
            if (!swap) return BindResult.Taken;
            _bindings[holder.Id] = old;
        }
        _bindings[actionId] = key;
        StoreBindings();
        Changed?.Invoke(this);
        return BindResult.Bound;
    }

    private void ResetBindings()
    {
        _bindings.Clear();
        foreach (var a in _actions) _bindings[a.Id] = a.Default;
    }

    /// <summary>"Id=Key;Id=Key" in the order of <see cref="Actions"/>.</summary>
    public string BindingsText()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var a in _actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a.Id).Append('=').Append(_bindings[a.Id].ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads stored bindings over the defaults. An unknown action is skipped; an unknown or reserved key
    /// keeps that action's default; if the result gives one key to two actions, every action takes its default.
    /// </summary>
    private bool ReadBindings(string text)
    {
        ResetBindings();
        bool clean = true;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { clean = false; continue; }
            var id = part[..eq];
            if (!_bindings.ContainsKey(id)) { clean = false; continue; }
            if (Enum.TryParse<Key>(part[(eq + 1)..], ignoreCase: false, out var key) && Enum.IsDefined(key)
                && key is not Key.None and not Key.Count && !_reserved.Contains(key)
                && !char.IsDigit(part[eq + 1]))
                _bindings[id] = key;
            else clean = false;
        }
        var seen = new HashSet<Key>();
        foreach (var k in _bindings.Values)
        {
            if (seen.Add(k)) continue;
            ResetBindings();
            return false;
        }
        return clean;
    }

    private void StoreBindings() => _prefs?.SetString(Common.ST_KeyBindings, BindingsText());

    // Loading and storing ---------------------------------------------------------------------------

    /// <summary>
    /// Reads every setting from <paramref name="prefs"/> and keeps writing changes there. A stored value
    /// that cannot be used is logged and reads as its default. Raises <see cref="Changed"/> once.
    /// </summary>
    public void Load(PreferenceStore prefs)
    {
        _prefs = prefs;
        _fov = Read(prefs, Common.ST_FieldOfView, MinFieldOfView, MaxFieldOfView, DefaultFieldOfView);
        _sensitivity = Read(prefs, Common.ST_MouseSensitivity, MinSensitivityPercent, MaxSensitivityPercent, DefaultSensitivityPercent);
        _invertY = Read(prefs, Common.ST_InvertY, 0, 1, 0) == 1;
        _master = Read(prefs, Common.ST_MasterVolume, 0, MaxVolume, DefaultVolume);
        _effects = Read(prefs, Common.ST_EffectsVolume, 0, MaxVolume, DefaultVolume);
        _music = Read(prefs, Common.ST_MusicVolume, 0, MaxVolume, DefaultVolume);
        _windowMode = (WindowMode)Read(prefs, Common.ST_WindowMode, 0, Enum.GetValues<WindowMode>().Length - 1, (int)DefaultWindowMode);
        _resolution = 0;
        if (prefs.HasKey(Common.ST_Resolution))
        {
            var text = prefs.GetString(Common.ST_Resolution);
            int found = -1;
            for (int i = 0; i < Resolutions.Count; i++) if (ResolutionText(i) == text) found = i;
            if (found >= 0) _resolution = found;
            else Debuger.LogWarning($"Setting {Common.ST_Resolution} \"{text}\" is not offered; using {ResolutionText(0)}");
        }
        HasStoredWindow = prefs.HasKey(Common.ST_WindowMode) || prefs.HasKey(Common.ST_Resolution);
        if (prefs.HasKey(Common.ST_KeyBindings))
        {
            var text = prefs.GetString(Common.ST_KeyBindings);
            if (!ReadBindings(text)) Debuger.LogWarning($"Setting {Common.ST_KeyBindings} \"{text}\" had unusable parts; using defaults for them");
        }
        else ResetBindings();
        Changed?.Invoke(this);
    }

    private static int Read(PreferenceStore prefs, string key, int min, int max, int fallback)
    {
        if (!prefs.HasKey(key)) return fallback;
        const int missing = int.MinValue;
        int v = prefs.GetInt(key, missing);
        if (v != missing && v >= min && v <= max) return v;
        Debuger.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Setting {key} \"{prefs.GetString(key)}\" is outside {min}..{max}; using {fallback}"));
        return fallback;
    }

    /// <summary>"恢复默认": every setting back to its default, stored, one <see cref="Changed"/>.</summary>
    public void ResetToDefaults()
    {
        _fov = DefaultFieldOfView;
        _sensitivity = DefaultSensitivityPercent;
        _invertY = false;
        _master = _effects = _music = DefaultVolume;
        _windowMode = DefaultWindowMode;
        _resolution = 0;
        ResetBindings();
        if (_prefs is { } p)
        {
            p.SetInt(Common.ST_FieldOfView, _fov);
            p.SetInt(Common.ST_MouseSensitivity, _sensitivity);
            p.SetInt(Common.ST_InvertY, 0);
            p.SetInt(Common.ST_MasterVolume, _master);
            p.SetInt(Common.ST_EffectsVolume, _effects);
            p.SetInt(Common.ST_MusicVolume, _music);
            p.SetInt(Common.ST_WindowMode, (int)_windowMode);
            p.SetString(Common.ST_Resolution, ResolutionText(0));
            StoreBindings();
        }
        Changed?.Invoke(this);
    }

    private void Set(ref int field, int value, string key)
    {
        if (field == value) return;
        field = value;
        Store(key, value);
    }

    private void Store(string key, int value)
    {
        _prefs?.SetInt(key, value);
        Changed?.Invoke(this);
    }
}
