using System.Numerics;

namespace Vandra.Engine;

/// <summary>Raw input of one frame as the backend read it.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> KeysDown = new();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Scroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly List<char> Text = new();
    public bool HasMouse;
}

/// <summary>
/// Keys, mouse, named virtual axes and buttons, text input and pointer lock. While a text field
/// has focus, key and button queries report nothing so typing does not trigger actions.
/// Scripted input (tests, scenario scripts) is injected and takes precedence over the device.
/// The engine names no axis or button: the game defines its own and their default keys.
/// </summary>
public sealed class InputSystem
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prevHeld = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _virtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _prevVirtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);
    private readonly Queue<Action<InputFrame>> _injected = new();
    private readonly InputFrame _frame = new();
    private readonly HashSet<Key> _injectedHeld = new();
    private readonly bool[] _injectedMouse = new bool[3];
    private Vector2? _injectedMousePos;
    private readonly List<char> _text = new();

    /// <summary>Source of device input for the next frame (the desktop backend); null when headless.</summary>
    public Action<InputFrame>? Device { get; set; }

    public Vector2 MousePosition { get; private set; } = new(-1, -1);
    public Vector2 MouseDelta { get; private set; }
    public float MouseScroll { get; private set; }
    public bool HasPointer { get; private set; }
    public IReadOnlyList<char> TextThisFrame => _text;

    /// <summary>Set by the UI while a text field has focus.</summary>
    public bool TextFocus
    {
        get => _textFocus;
        set
        {
            // The key that ended an edit (Return, Escape) must not also act in the game this frame.
            if (_textFocus && !value) _textFocusEndedThisFrame = true;
            _textFocus = value;
        }
    }
    private bool _textFocus;
    private bool _textFocusEndedThisFrame;
    private bool Suppressed => _textFocus || _textFocusEndedThisFrame;

    /// <summary>Pointer lock requested by the game; the backend applies it.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    // Names ------------------------------------------------------------------

    /// <summary>
    /// An axis driven by keys: +1 while a positive key is held, −1 for a negative one, plus any
    /// virtual value, clamped to [-1, 1]. Replaces an earlier definition of the name.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A key is not a <see cref="Key"/> value.</exception>
    public void DefineAxis(string name, Key positive, Key negative, Key altPositive = Key.None, Key altNegative = Key.None)
    {
        CheckKeys([positive, negative, altPositive, altNegative]);
        _axes[name] = new AxisBinding(AxisSource.Keys, positive, negative, altPositive, altNegative);
    }

    /// <summary>
    /// An axis that follows the pointer: its movement this frame in pixels times <paramref name="scale"/>,
    /// plus any virtual value; not clamped. A negative scale turns the direction round.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="scale"/> is not finite.</exception>
    public void DefinePointerAxis(string name, PointerAxis axis, float scale)
    {
        if (!float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "the scale must be finite");
        _axes[name] = new AxisBinding(AxisSource.Pointer, Pointer: axis, Scale: scale);
    }

    /// <summary>An axis fed only by <see cref="SetVirtualAxis"/> (on-screen controls); not clamped.</summary>
    public void DefineVirtualAxis(string name) => _axes[name] = new AxisBinding(AxisSource.Virtual);

    /// <summary>A button held while any of <paramref name="keys"/> is held, or while its virtual button is down.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A key is not a <see cref="Key"/> value.</exception>
    public void DefineButton(string name, params Key[] keys)
    {
        CheckKeys(keys);
        _buttons[name] = new ButtonBinding([.. keys], null);
    }

    /// <summary>A button held while the mouse button or any of <paramref name="keys"/> is held, or while its virtual button is down.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A key or the mouse button is out of range.</exception>
    public void DefineButton(string name, MouseButton mouse, params Key[] keys)
    {
        if ((uint)mouse >= (uint)_mouse.Length) throw new ArgumentOutOfRangeException(nameof(mouse));
        CheckKeys(keys);
        _buttons[name] = new ButtonBinding([.. keys], mouse);
    }

    private static void CheckKeys(ReadOnlySpan<Key> keys)
    {
        foreach (var k in keys)
            if ((uint)k >= (uint)Key.Count) throw new ArgumentOutOfRangeException(nameof(keys), $"{(int)k} is not a key");
    }

    // Queries -----------------------------------------------------------------

    public bool GetKey(Key k) => !Suppressed && _held[(int)k];
    public bool GetKeyDown(Key k) => !Suppressed && _held[(int)k] && !_prevHeld[(int)k];
    public bool GetKeyUp(Key k) => !Suppressed && !_held[(int)k] && _prevHeld[(int)k];

    /// <summary>Key state ignoring text focus (the UI uses it for editing keys).</summary>
    public bool GetKeyDownRaw(Key k) => _held[(int)k] && !_prevHeld[(int)k];
    public bool GetKeyRaw(Key k) => _held[(int)k];

    /// <summary>The first key (in <see cref="Key"/> order) that went down this frame, ignoring text focus; false when none did.</summary>
    public bool TryGetKeyDownRaw(out Key key)
    {
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (_held[i] && !_prevHeld[i]) { key = (Key)i; return true; }
        }
        key = Key.None;
        return false;
    }

    /// <summary>The keys a button is bound to (empty for an unknown name or a button without keys).</summary>
    public IReadOnlyList<Key> GetButtonKeys(string name) => _buttons.TryGetValue(name, out var b) ? b.Keys : [];

    /// <summary>The modifier keys held now, ignoring text focus.</summary>
    public KeyModifiers Modifiers =>
        (_held[(int)Key.LeftShift] || _held[(int)Key.RightShift] ? KeyModifiers.Shift : 0) |
        (_held[(int)Key.LeftControl] || _held[(int)Key.RightControl] ? KeyModifiers.Control : 0) |
        (_held[(int)Key.LeftAlt] || _held[(int)Key.RightAlt] ? KeyModifiers.Alt : 0);

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    /// <summary>
    /// A named axis as its definition says (keys, pointer or virtual only), plus any virtual value
    /// (on-screen sticks). A name never defined reads its virtual value, clamped to [-1, 1].
    /// </summary>
    public float GetAxis(string name)
    {
        float v = _virtualAxes.GetValueOrDefault(name);
        if (!_axes.TryGetValue(name, out var a)) return Math.Clamp(v, -1f, 1f);
        switch (a.Source)
        {
            case AxisSource.Pointer:
                return v + (a.Pointer == PointerAxis.X ? MouseDelta.X : MouseDelta.Y) * a.Scale;
            case AxisSource.Virtual:
                return v;
            default:
                if (!Suppressed)
                {
                    if (_held[(int)a.Positive] || (a.AltPositive != Key.None && _held[(int)a.AltPositive])) v += 1;
                    if (_held[(int)a.Negative] || (a.AltNegative != Key.None && _held[(int)a.AltNegative])) v -= 1;
                }
                return Math.Clamp(v, -1f, 1f);
        }
    }

    /// <summary>True while the button's keys or mouse button are held, or its virtual button is down.</summary>
    public bool GetButton(string name) =>
        (!Suppressed && _buttons.TryGetValue(name, out var b) && (AnyHeld(b.Keys) || (b.Mouse is { } m && _mouse[(int)m])))
        || _virtualButtons.GetValueOrDefault(name);

    /// <summary>True in the frame the button went down (a key, its mouse button or its virtual button).</summary>
    public bool GetButtonDown(string name)
    {
        bool down = false;
        if (!Suppressed && _buttons.TryGetValue(name, out var b))
        {
            foreach (var k in b.Keys) down |= _held[(int)k] && !_prevHeld[(int)k];
            if (b.Mouse is { } m) down |= _mouse[(int)m] && !_prevMouse[(int)m];
        }
        return down || (_virtualButtons.GetValueOrDefault(name) && !_prevVirtualButtons.GetValueOrDefault(name));
    }

    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = float.IsFinite(value) ? value : 0;
    public void SetVirtualButton(string name, bool pressed) => _virtualButtons[name] = pressed;

    // Injection (scripts and tests) ---------------------------------------------

    /// <summary>Holds or releases a key from the next frame on.</summary>
    public void InjectKey(Key k, bool down) => _injected.Enqueue(_ => { if (down) _injectedHeld.Add(k); else _injectedHeld.Remove(k); });
    public void InjectText(string text) => _injected.Enqueue(f => f.Text.AddRange(text));
    public void InjectMouseMove(Vector2 p) => _injected.Enqueue(_ => _injectedMousePos = p);
    /// <summary>
    /// Relative pointer movement in pixels for the next frame only, added to the device's (what a locked
    /// pointer reports); a non-finite part counts as 0.
    /// </summary>
    public void InjectMouseDelta(Vector2 delta) => _injected.Enqueue(f =>
    {
        if (float.IsFinite(delta.X)) f.MouseDelta.X += delta.X;
        if (float.IsFinite(delta.Y)) f.MouseDelta.Y += delta.Y;
    });
    public void InjectMouseButton(MouseButton b, bool down) => _injected.Enqueue(_ => _injectedMouse[(int)b] = down);
    /// <summary>Wheel movement for the next frame only (positive scrolls up).</summary>
    public void InjectScroll(float delta) => _injected.Enqueue(f => { if (float.IsFinite(delta)) f.Scroll += delta; });
    /// <summary>Runs the queued injections of one frame; a null marks a frame boundary.</summary>
    public void InjectFrameBreak() => _injected.Enqueue(null!);
    public bool HasPendingInjection => _injected.Count > 0;

    // Frame -------------------------------------------------------------------

    internal void BeginFrame(World world)
    {
        _textFocusEndedThisFrame = false;
        Array.Copy(_held, _prevHeld, _held.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);

        var f = _frame;
        f.KeysDown.Clear(); f.Text.Clear(); f.Scroll = 0; f.MouseDelta = Vector2.Zero; f.HasMouse = false;
        Array.Clear(f.MouseButtons);
        Device?.Invoke(f);
        while (_injected.Count > 0)
        {
            var a = _injected.Dequeue();
            if (a == null) break;
            a(f);
        }
        Array.Clear(_held);
        foreach (var k in f.KeysDown) _held[(int)k] = true;
        foreach (var k in _injectedHeld) _held[(int)k] = true;
        for (int i = 0; i < 3; i++) _mouse[i] = f.MouseButtons[i] || _injectedMouse[i];
        if (_injectedMousePos.HasValue) { MousePosition = _injectedMousePos.Value; HasPointer = true; }
        else if (f.HasMouse) { MousePosition = f.MousePosition; HasPointer = true; }
        else if (Device != null) HasPointer = false;
        MouseDelta = f.MouseDelta;
        MouseScroll = f.Scroll;
        _text.Clear();
        _text.AddRange(f.Text);
        _ = world;
    }

    internal void EndFrame()
    {
        // Virtual buttons change at any time (UI handlers in the frame, scripts between frames), so
        // the state a frame ended with is the "previous" state for the next frame's edges.
        foreach (var kv in _virtualButtons) _prevVirtualButtons[kv.Key] = kv.Value;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys) if (_held[(int)k]) return true;
        return false;
    }

    private enum AxisSource { Keys, Pointer, Virtual }

    private readonly record struct AxisBinding(AxisSource Source, Key Positive = Key.None, Key Negative = Key.None,
        Key AltPositive = Key.None, Key AltNegative = Key.None, PointerAxis Pointer = PointerAxis.X, float Scale = 0);

    private readonly record struct ButtonBinding(Key[] Keys, MouseButton? Mouse);
}
