namespace Vandra.Engine;

/// <summary>A widget the pointer can use; shows normal, hover, pressed and disabled tints on its target graphic.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    public Graphic? TargetGraphic;
    public Color32 NormalColor = Color32.White;
    public Color32 HighlightedColor = new(235, 235, 235);
    public Color32 PressedColor = new(200, 200, 200);
    public Color32 DisabledColor = new(160, 160, 160, 200);
    /// <summary>When false, the tints are not applied (the widget keeps its graphic colour).</summary>
    public bool UseTints = true;

    protected bool Hovered { get; private set; }
    protected bool Pressed { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
    protected internal override void OnEnable() { Hovered = false; Pressed = false; ApplyTint(); }

    public virtual void OnPointerEnter(PointerEventData e) { Hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { Hovered = false; Pressed = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) { Pressed = true; ApplyTint(); } }
    public virtual void OnPointerUp(PointerEventData e) { Pressed = false; ApplyTint(); }

    protected void ApplyTint()
    {
        if (!UseTints || TargetGraphic == null || !TargetGraphic) return;
        TargetGraphic.Color = !_interactable ? DisabledColor : Pressed ? PressedColor : Hovered ? HighlightedColor : NormalColor;
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks from code (keyboard activation, scripts).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var x in _toggles) if (x != t && x.IsOn && x.IsActiveAndEnabled) return true;
        return false;
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    /// <summary>Shown while on.</summary>
    public GameObject? Checkmark;
    public readonly UIEvent<bool> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Unregister(this); _group = value; _group?.Register(this); if (_isOn) _group?.NotifyOn(this); }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Checkmark?.SetActive(_isOn);
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}

/// <summary>A horizontal value bar; dragging or clicking sets the value.</summary>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler
{
    private float _value;
    public float MinValue;
    public float MaxValue = 1;
    public bool WholeNumbers;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public readonly UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null && FillRect) { FillRect.AnchorMin = new(0, 0); FillRect.AnchorMax = new(n, 1); FillRect.SizeDelta = default; FillRect.AnchoredPosition = default; }
        if (HandleRect != null && HandleRect) { HandleRect.AnchorMin = new(n, 0.5f); HandleRect.AnchorMax = new(n, 0.5f); HandleRect.AnchoredPosition = default; }
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnPointerClick(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(System.Numerics.Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null || rt.ScreenRect.Width <= 0) return;
        float n = MathUtil.Clamp01((screen.X - rt.ScreenRect.X) / rt.ScreenRect.Width);
        Value = MinValue + n * (MaxValue - MinValue);
    }
}
