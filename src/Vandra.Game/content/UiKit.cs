using Vandra.Game.Frontend;
namespace Vandra.Game.Content;

/// <summary>
/// The front end's visual style: dark translucent panels, rounded buttons, a warm accent. Every text
/// sits on a panel, a card, a button or a field, never on the 3D view alone, and reaches 4.5:1
/// against it whatever the view shows (the panels are opaque enough for that over white).
/// </summary>
internal static class UiKit
{
    public static readonly Color32 PanelColor = new(16, 20, 28, 225);
    public static readonly Color32 CardColor = new(34, 40, 54, 235);
    public static readonly Color32 Outline = new(255, 255, 255, 28);
    public static readonly Color32 Accent = new(242, 150, 54);
    public static readonly Color32 Secondary = new(58, 68, 88, 235);
    public static readonly Color32 TextColor = new(242, 242, 246);
    public static readonly Color32 Muted = new(168, 176, 190);
    public static readonly Color32 Gold = new(255, 204, 84);
    public static readonly Color32 Dim = new(0, 0, 0, 150);
    public static readonly Color32 ErrorColor = new(255, 118, 102);

    private static Texture2D? _coin, _lock, _dice;
    public static Texture2D CoinIcon => _coin ??= Painter.Coin();
    public static Texture2D LockIcon => _lock ??= Painter.Lock();
    public static Texture2D DiceIcon => _dice ??= Painter.Dice();

    public static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    public static readonly Vector2 Center = new(0.5f, 0.5f), TopCenter = new(0.5f, 0), BottomCenter = new(0.5f, 1);

    public static T At<T>(T c, Vector2 anchor, float x, float y, float w, float h) where T : Component
    {
        c.GetComponent<RectTransform>()!.Place(anchor, new Vector2(x, y), new Vector2(w, h));
        return c;
    }

    public static RectTransform Page(Transform canvas, string name)
    {
        var rt = UIFactory.Rect(canvas, name);
        rt.GameObject.SetActive(false);
        rt.Stretch();
        return rt;
    }

    /// <summary>A menu page with its open/close animation and the page component <typeparamref name="T"/>.</summary>
    public static PanelInstance Page<T>(Transform canvas, string name, out T page) where T : Component, new()
    {
        var rt = Page(canvas, name);
        var p = rt.GameObject.AddComponent<PanelInstance>();
        p.runtimeAnim = rt.GameObject.AddComponent<PanelAnimator>();
        p.hasAnimator = true;
        page = rt.GameObject.AddComponent<T>();
        return p;
    }

    /// <summary>A page's title on a panel of its own in the top-left corner, sized to the text.</summary>
    public static Text PageTitle(Transform page, string text)
    {
        const float size = 38, pad = 22;
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += EstimatedTextMeasure.Instance.Advance(r.Value, size);
        var chip = Panel(page, "TitleChip", TopLeft, 32, 24, w + 2 * pad, 68);
        // Centred: the estimate of the width is a little generous for the drawn font.
        return Label(chip.Transform, "TitleLabel", text, size, TopLeft, 0, 6, w + 2 * pad, 56, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>Makes <paramref name="button"/> the back button of the page <paramref name="page"/> belongs to (Escape presses it).</summary>
    public static Button Back(Component page, Button button)
    {
        page.GetComponent<PanelInstance>()!.BackButton = button;
        return button;
    }

    /// <summary>A message under a form field saying why its value cannot be used; hidden until there is one.</summary>
    public static Text FieldError(Transform parent, string name, Vector2 anchor, float x, float y, float w, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Label(parent, name, "", 16, anchor, x, y, w, 22, align, ErrorColor);
        t.GameObject.SetActive(false);
        return t;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, float x, float y, float w, float h, Color32? color = null)
    {
        var img = UIFactory.Panel(parent, name, color ?? PanelColor, ImageShape.RoundedRectangle);
        img.CornerRadius = 14;
        img.OutlineWidth = 1;
        img.OutlineColor = Outline;
        return At(img, anchor, x, y, w, h);
    }

    public static Image Picture(Transform parent, string name, Texture2D? sprite, Vector2 anchor, float x, float y, float w, float h)
    {
        var img = UIFactory.Panel(parent, name, Color32.White);
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return At(img, anchor, x, y, w, h);
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, float x, float y, float w, float h,
        TextAnchor align = TextAnchor.MiddleLeft, Color32? color = null, bool bold = false, bool shadow = false)
    {
        var t = UIFactory.Label(parent, name, text, size, align, color ?? TextColor);
        t.Bold = bold;
        t.Shadow = shadow;
        return At(t, anchor, x, y, w, h);
    }

    public static Button Button(Transform parent, string name, string label, Vector2 anchor, float x, float y, float w, float h,
        Action onClick, bool primary = false, float fontSize = 24)
    {
        var b = UIFactory.Button(parent, name, label, primary ? Accent : Secondary, fontSize, primary ? new Color32(40, 24, 8) : TextColor);
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = Math.Min(h / 2, 16);
        var text = b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        text.Bold = true;
        b.OnClick.AddListener(onClick);
        return At(b, anchor, x, y, w, h);
    }

    /// <summary>A coin balance pill: icon, "金币" and the number label (returned).</summary>
    public static Text CoinPill(Transform parent, string name, Vector2 anchor, float x, float y, float w)
    {
        var pill = Panel(parent, name, anchor, x, y, w, 56);
        pill.CornerRadius = 28;
        Picture(pill.Transform, "CoinIcon", CoinIcon, TopLeft, 10, 8, 40, 40);
        Label(pill.Transform, "CoinCaption", "金币", 18, TopLeft, 56, 0, 46, 56, color: Muted);
        return Label(pill.Transform, "CoinLabel", "0", 26, TopLeft, 102, 0, w - 150, 56, color: Gold, bold: true);
    }

    /// <summary>Accent outline drawn over a card while it is selected.</summary>
    public static GameObject SelectFrame(Transform parent)
    {
        var frame = UIFactory.Panel(parent, "SelectTag", Color32.Clear, ImageShape.RoundedRectangle);
        frame.OutlineWidth = 4;
        frame.OutlineColor = Accent;
        frame.CornerRadius = 14;
        frame.RaycastTarget = false;
        frame.RectTransform!.Stretch(-2, -2, -2, -2);
        return frame.GameObject;
    }

    public static GameObject LockBadge(Transform parent, float x, float y, float w, float h)
    {
        var overlay = UIFactory.Panel(parent, "LockImg", new Color32(0, 0, 0, 135), ImageShape.RoundedRectangle);
        overlay.RaycastTarget = false;
        overlay.CornerRadius = 10;
        At(overlay, TopLeft, x, y, w, h);
        float s = Math.Min(48, Math.Min(w, h) * 0.5f);
        Picture(overlay.Transform, "LockIcon", LockIcon, Center, 0, 0, s, s);
        return overlay.GameObject;
    }
}
