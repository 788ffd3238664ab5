using Vandra.Game.Content;

namespace Vandra.Game.Frontend;

/// <summary>
/// The settings page ("设置"), in the main menu and in the in-match menu alike: every control writes
/// its <see cref="GameSettings"/> value at once, and the settings apply it at once. A key is rebound by
/// clicking its button and pressing the new key: a key another action holds asks first ("交换"), a
/// reserved key is refused, Escape or a click elsewhere cancels. While it waits, no key acts in the game.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string PageName = "Settings";
    public const string WaitingText = "请按键…";
    public const string WaitingHint = "按下新的按键，按 Esc 取消";
    public const string CancelledHint = "已取消";

    public Slider? FieldOfView, Sensitivity, Master, Effects, Music;
    public Text? FieldOfViewValue, SensitivityValue, MasterValue, EffectsValue, MusicValue;
    public Toggle? InvertY;
    public Dropdown? WindowMode, Resolution;
    public Text? Hint;
    public GameObject? ConfirmBox;
    public Text? ConfirmText;
    public readonly Dictionary<string, Text> KeyLabels = new(StringComparer.Ordinal);

    private string? _waitingFor;
    private int _waitFrom;
    private (string Action, Key Key)? _swap;
    private int _cancelTakenFrame = -1;
    private bool _refreshing;

    public GameSettings Settings => World.Services.GetOrAdd<GameSettings>();

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? WaitingFor => _waitingFor;
    /// <summary>A swap is waiting for the player's answer.</summary>
    public bool ConfirmOpen => _swap != null;

    /// <summary>Escape belongs to this page in <paramref name="frame"/>: it cancels a rebind or a swap question.</summary>
    public bool TakesCancel(int frame) => _cancelTakenFrame == frame || _waitingFor != null || _swap != null;

    protected override void OnEnable()
    {
        Settings.Changed += OnChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        Settings.Changed -= OnChanged;
        EndWait(null);
        _swap = null;
        ConfirmBox?.SetActive(false);
    }

    private void OnChanged(GameSettings _) => Refresh();

    /// <summary>Shows the stored values on the controls without writing them back.</summary>
    public void Refresh()
    {
        var s = Settings;
        _refreshing = true;
        try
        {
            FieldOfView?.SetValueWithoutNotify(s.FieldOfView);
            Sensitivity?.SetValueWithoutNotify(s.SensitivityPercent);
            Master?.SetValueWithoutNotify(s.MasterVolume);
            Effects?.SetValueWithoutNotify(s.EffectsVolume);
            Music?.SetValueWithoutNotify(s.MusicVolume);
            InvertY?.SetIsOnWithoutNotify(s.InvertY);
            if (WindowMode != null) WindowMode.Value = (int)s.WindowMode;
            if (Resolution != null) Resolution.Value = s.ResolutionIndex;
        }
        finally { _refreshing = false; }
        SetText(FieldOfViewValue, s.FieldOfView.ToString(CultureInfo.InvariantCulture) + "°");
        SetText(SensitivityValue, s.MouseSensitivity.ToString("0.0#", CultureInfo.InvariantCulture));
        SetText(MasterValue, s.MasterVolume.ToString(CultureInfo.InvariantCulture));
        SetText(EffectsValue, s.EffectsVolume.ToString(CultureInfo.InvariantCulture));
        SetText(MusicValue, s.MusicVolume.ToString(CultureInfo.InvariantCulture));
        foreach (var a in s.Actions)
            if (KeyLabels.TryGetValue(a.Id, out var t)) t.text = a.Id == _waitingFor ? WaitingText : GameInput.KeyCaption(s.KeyOf(a.Id));
    }

    private static void SetText(Text? t, string s) { if (t != null) t.text = s; }

    // Controls -----------------------------------------------------------------------------------

    public void SetFieldOfView(float v) { if (!_refreshing) Settings.FieldOfView = (int)MathF.Round(v); }
    public void SetSensitivity(float v) { if (!_refreshing) Settings.SensitivityPercent = (int)MathF.Round(v); }
    public void SetMaster(float v) { if (!_refreshing) Settings.MasterVolume = (int)MathF.Round(v); }
    public void SetEffects(float v) { if (!_refreshing) Settings.EffectsVolume = (int)MathF.Round(v); }
    public void SetMusic(float v) { if (!_refreshing) Settings.MusicVolume = (int)MathF.Round(v); }
    public void SetInvertY(bool on) { if (!_refreshing) Settings.InvertY = on; }
    public void SetWindowMode(int i) { if (!_refreshing) Settings.WindowMode = (WindowMode)i; }
    public void SetResolution(int i) { if (!_refreshing) Settings.ResolutionIndex = i; }

    /// <summary>"恢复默认".</summary>
    public void RestoreDefaults()
    {
        EndWait(null);
        CancelSwap();
        Settings.ResetToDefaults();
        SetText(Hint, "已恢复默认设置");
    }

    // Rebinding --------------------------------------------------------------------------------

    /// <summary>Waits for the next key for <paramref name="actionId"/> (a click on the action's button).</summary>
    public void BeginRebind(string actionId)
    {
        if (_swap != null) return;
        EndWait(null);
        _waitingFor = actionId;
        _waitFrom = Time.frameCount + 1;
        // Keys pressed now are for this page, not for the game or another widget.
        World.UI.SetFocus(null);
        World.Input.TextFocus = true;
        SetText(Hint, WaitingHint);
        Refresh();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (_swap != null)
        {
            if (input.GetKeyDownRaw(Key.Escape)) { _cancelTakenFrame = Time.frameCount; CancelSwap(); }
            return;
        }
        if (_waitingFor == null || Time.frameCount < _waitFrom) return;
        if (input.GetKeyDownRaw(Key.Escape))
        {
            _cancelTakenFrame = Time.frameCount;
            EndWait(CancelledHint);
            return;
        }
        if (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right))
        {
            EndWait(CancelledHint);
            return;
        }
        if (!input.TryGetKeyDownRaw(out var key)) return;
        var action = _waitingFor;
        var s = Settings;
        switch (s.Bind(action, key))
        {
            case BindResult.Bound:
                EndWait(null);
                break;
            case BindResult.Reserved:
                SetText(Hint, $"「{GameInput.KeyCaption(key)}」不能设置，请换一个按键");
                break;
            case BindResult.Taken:
                var holder = s.HolderOf(key)!.Value;
                EndWait(null);
                _swap = (action, key);
                SetText(ConfirmText, $"「{GameInput.KeyCaption(key)}」已用于「{holder.Caption}」。\n交换这两个按键吗？");
                ConfirmBox?.SetActive(true);
                break;
            default:
                EndWait(null);
                break;
        }
    }

    /// <summary>"交换": the action takes the key, the other action this action's old key.</summary>
    public void ConfirmSwap()
    {
        if (_swap is not { } sw) return;
        _swap = null;
        ConfirmBox?.SetActive(false);
        Settings.Bind(sw.Action, sw.Key, swap: true);
        SetText(Hint, "");
    }

    /// <summary>"取消" on the swap question: nothing changes.</summary>
    public void CancelSwap()
    {
        if (_swap == null) return;
        _swap = null;
        ConfirmBox?.SetActive(false);
        SetText(Hint, CancelledHint);
        Refresh();
    }

    private void EndWait(string? hint)
    {
        if (_waitingFor == null) return;
        _waitingFor = null;
        // The key that ended the wait (Escape included) acts nowhere else this frame.
        World.Input.TextFocus = false;
        if (hint != null || Hint?.text == WaitingHint) SetText(Hint, hint ?? "");
        Refresh();
    }
}
