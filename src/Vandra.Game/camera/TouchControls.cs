using Vandra.Game.Bridge;
using Vandra.Game.Content;

namespace Vandra.Game.Camera;

/// <summary>Marks an on-screen control group; it has no fields and no behaviour.</summary>
public sealed class CommonOnScreenControl : Component { }

/// <summary>
/// The on-screen movement stick: pressing or dragging inside its circle sets the named axes (by default
/// "Horizontal" and "Vertical", up positive) to the offset from its centre over its radius, at most 1 long;
/// letting go, or the stick going away, sets them back to 0. The knob follows.
/// </summary>
public sealed class TouchStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string HorizontalAxis = GameInput.Horizontal;
    public string VerticalAxis = GameInput.Vertical;
    public RectTransform? Knob;
    private RectTransform? _rect;

    public Vector2 Value { get; private set; }

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    public void OnPointerDown(PointerEventData e) => Follow(e.Position);
    public void OnDrag(PointerEventData e) => Follow(e.Position);
    public void OnPointerUp(PointerEventData e) => Set(Vector2.Zero);

    protected override void OnDisable() => Set(Vector2.Zero);

    private void Follow(Vector2 pointer)
    {
        if (_rect == null) return;
        var r = _rect.ScreenRect;
        float radius = MathF.Max(1, MathF.Min(r.Width, r.Height) / 2);
        var d = (pointer - new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)) / radius;
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y)) d = Vector2.Zero;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        // Screen y grows downwards; pushing the stick up moves forward.
        Set(new Vector2(d.X, -d.Y));
    }

    private void Set(Vector2 v)
    {
        Value = v;
        var input = World.Input;
        input.SetVirtualAxis(HorizontalAxis, v.X);
        input.SetVirtualAxis(VerticalAxis, v.Y);
        if (Knob != null && _rect != null)
        {
            float half = _rect.SizeDelta.X / 2;
            Knob.AnchoredPosition = new Vector2(v.X, -v.Y) * half * 0.6f;
        }
    }
}

/// <summary>
/// The look pad: dragging over it sets the named axes ("Touch X", "Touch Y", up positive) to this frame's drag
/// in pixels times <see cref="UnitsPerPixel"/>; they read 0 again after the frame.
/// </summary>
public sealed class TouchLookPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Look units per pixel dragged: with the touch controller's aim sensitivity and the look sensitivity, the mouse's degrees per pixel.</summary>
    public const float UnitsPerPixel = GameInput.LookDegreesPerPixel / GameInput.LookSensitivity / MobileController.DefaultAimSensitivity;

    public string HorizontalAxis = GameInput.TouchX;
    public string VerticalAxis = GameInput.TouchY;
    private Vector2 _frame;

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (float.IsFinite(e.Delta.X) && float.IsFinite(e.Delta.Y)) _frame += e.Delta;
        Apply();
    }

    private void Apply()
    {
        var input = World.Input;
        input.SetVirtualAxis(HorizontalAxis, _frame.X * UnitsPerPixel);
        input.SetVirtualAxis(VerticalAxis, -_frame.Y * UnitsPerPixel);
    }

    // After the frame's input was used: the next frame's drag starts from nothing.
    protected override void LateUpdate()
    {
        if (_frame == Vector2.Zero) return;
        _frame = Vector2.Zero;
        Apply();
    }

    protected override void OnDisable()
    {
        _frame = Vector2.Zero;
        Apply();
    }
}

/// <summary>
/// An on-screen button that holds a named virtual button ("Jump", "Touch Fire1") down while pressed. At every
/// press, before the button goes down, it asks the advert bridge for "ShowCtrl", and for the fire button then
/// also for "ShowAttack".
/// </summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string ButtonName = "";

    public bool Pressed { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        var ad = ADManager.Instance;
        ad?.ShowCtrl();
        if (ButtonName == GameInput.TouchFire1) ad?.ShowAttack();
        Set(true);
    }

    public void OnPointerUp(PointerEventData e) => Set(false);

    protected override void OnDisable() => Set(false);

    private void Set(bool down)
    {
        Pressed = down;
        if (ButtonName.Length > 0) World.Input.SetVirtualButton(ButtonName, down);
    }
}
