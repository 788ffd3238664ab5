namespace Vandra.Game.Camera;

/// <summary>
/// Builds the touch layer of a match: the movement stick at the bottom left, the look pad over the right of
/// the screen, and the action buttons at the right, all bound to one <see cref="MobileController"/>. Hidden
/// unless the device is flagged as mobile; with a mouse the pointer works every control.
/// </summary>
public static class TouchLayout
{
    public const string CanvasName = "TouchControls";
    /// <summary>Offset from the right edge of the top buttons' column (its right side; the buttons are 100 wide).</summary>
    private const float TopColumnX = -260;
    private static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), TopRight = new(1, 0), Center = new(0.5f, 0.5f);
    private static readonly Color32 Pad = new(255, 255, 255, 36), Round = new(20, 24, 32, 150), Light = new(255, 255, 255, 150), Fire = new(210, 70, 50, 190), On = new(242, 150, 54, 210);

    public static MobileController Build(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, CanvasName, sortOrder: 6); // over the HUD
        var root = canvas.Transform;
        var mc = canvas.GameObject.AddComponent<MobileController>();

        // The look pad lies under the buttons, over the right of the screen.
        var look = UIFactory.Panel(root, "LookPad", Color32.Clear);
        var lr = look.RectTransform!;
        lr.AnchorMin = new Vector2(0.45f, 0); lr.AnchorMax = Vector2.One; lr.Pivot = Center;
        lr.AnchoredPosition = Vector2.Zero; lr.SizeDelta = Vector2.Zero;
        look.GameObject.AddComponent<TouchLookPad>();
        look.GameObject.AddComponent<CommonOnScreenControl>();

        var stickBase = Circle(root, "MoveStick", BottomLeft, 60, -60, 220, Round);
        var knob = Circle(stickBase.Transform, "Knob", Center, 0, 0, 96, Light);
        knob.RaycastTarget = false;
        var stick = stickBase.GameObject.AddComponent<TouchStick>();
        stick.Knob = knob.RectTransform;
        stickBase.GameObject.AddComponent<CommonOnScreenControl>();

        var buttons = UIFactory.Rect(root, "Buttons");
        buttons.Stretch();
        buttons.GameObject.AddComponent<CommonOnScreenControl>();
        var b = buttons.Transform;
        Held(b, "Touch Fire1", "开火", -70, -150, 150, Fire);
        Held(b, "Jump", "跳跃", -250, -60, 110, Round);
        Tap(b, "Button(Zoom)", "瞄准", -250, -200, mc.Zoom);
        Tap(b, "Button(Reload)", "换弹", -70, -330, mc.Reload);
        Tap(b, "Button(Use)", "互动", -190, -330, mc.Interactive);
        // A column between the compass and the minimap, clear of both (the minimap's frame starts 246 units from the right).
        Tap(b, "Button(View)", "视角", TopColumnX, 16, mc.SwithView, TopRight);
        Tap(b, "Button(Side)", "换肩", TopColumnX, 76, mc.SwithSideView, TopRight);
        Tap(b, "Button(Map)", "地图", TopColumnX, 136, mc.OpenMap, TopRight);
        Tap(b, "Button(Inventory)", "背包", TopColumnX, 196, mc.OpenInventory, TopRight);

        var run = UIFactory.Toggle(b, "RunToggle", Round);
        run.GetComponent<RectTransform>()!.Place(BottomLeft, new Vector2(300, -60), new Vector2(110, 56));
        var on = UIFactory.Panel(run.Transform, "Checkmark", On, ImageShape.RoundedRectangle);
        on.RaycastTarget = false;
        on.RectTransform!.Stretch();
        on.GameObject.SetActive(false);
        run.Checkmark = on.GameObject;
        Caption(run.Transform, "自动跑");
        run.OnValueChanged.AddListener(mc.RunBtnToggle);

        // Above the gauges at the bottom middle.
        var outPlane = Tap(root, "OutPlaneButton", "跳伞", 0, -150, mc.Interactive, new Vector2(0.5f, 1), 200, 72);
        outPlane.GameObject.SetActive(false);

        mc.controls = [look.GameObject, stickBase.GameObject, buttons.GameObject];
        mc.OutPlaneButton = outPlane.GameObject;
        mc.RunToggle = run;
        return mc;
    }

    private static Image Circle(Transform parent, string name, Vector2 anchor, float x, float y, float size, Color32 color)
    {
        var img = UIFactory.Panel(parent, name, color, ImageShape.Circle);
        img.RectTransform!.Place(anchor, new Vector2(x, y), new Vector2(size, size));
        return img;
    }

    private static void Held(Transform parent, string name, string label, float x, float y, float size, Color32 color)
    {
        var img = Circle(parent, name, BottomRight, x, y, size, color);
        img.GameObject.AddComponent<TouchButton>().ButtonName = name;
        Caption(img.Transform, label);
    }

    private static Button Tap(Transform parent, string name, string label, float x, float y, Action onClick, Vector2? anchor = null, float w = 100, float h = 56)
    {
        var button = UIFactory.Button(parent, name, label, Round, 22, new Color32(242, 242, 246));
        button.GetComponent<Image>()!.Shape = ImageShape.RoundedRectangle;
        button.GetComponent<RectTransform>()!.Place(anchor ?? BottomRight, new Vector2(x, y), new Vector2(w, h));
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static void Caption(Transform parent, string text)
    {
        var t = UIFactory.Label(parent, "Text", text, 22, TextAnchor.MiddleCenter, new Color32(242, 242, 246));
        t.RaycastTarget = false;
        t.GetComponent<RectTransform>()!.Stretch();
    }
}
