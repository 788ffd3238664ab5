using System.Numerics;

namespace Vandra.Engine;

/// <summary>Shortcuts that build common widget trees in code.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(World w, string name, int sortOrder = 0)
    {
        var go = new GameObject(w, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(parent.GameObject.World, name, parent);
        go.Layer = parent.GameObject.Layer;
        return go.AddComponent<RectTransform>();
    }

    public static Image Panel(Transform parent, string name, Color32 color, ImageShape shape = ImageShape.Rectangle)
    {
        var rt = Rect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size = 22, TextAnchor align = TextAnchor.MiddleCenter, Color32? color = null)
    {
        var rt = Rect(parent, name);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Color32.White;
        return t;
    }

    /// <summary>A button with a background and a centred label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Color32 background, float fontSize = 22, Color32? textColor = null)
    {
        var img = Panel(parent, name, background, ImageShape.RoundedRectangle);
        var b = img.GameObject.AddComponent<Button>();
        TintsFrom(b, img, background);
        var t = Label(img.Transform, "Text", label, fontSize, TextAnchor.MiddleCenter, textColor);
        t.RectTransform!.Stretch(6, 2, 6, 2);
        return b;
    }

    public static InputField Input(Transform parent, string name, string placeholder, Color32 background, float fontSize = 22)
    {
        var img = Panel(parent, name, background, ImageShape.RoundedRectangle);
        var f = img.GameObject.AddComponent<InputField>();
        f.UseTints = false;
        img.Color = background;
        // Dark enough to read on a light field (4.5:1 on near-white), lighter than typed text.
        var ph = Label(img.Transform, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, new Color32(98, 102, 114));
        ph.RectTransform!.Stretch(12, 0, 12, 0);
        ph.Wrap = false;
        ph.ClipToRect = true;
        var t = Label(img.Transform, "Text", "", fontSize, TextAnchor.MiddleLeft, new Color32(30, 30, 40));
        t.RectTransform!.Stretch(12, 0, 12, 0);
        t.RichText = false;
        t.Wrap = false;
        t.ClipToRect = true;
        f.TextComponent = t;
        f.Placeholder = ph;
        return f;
    }

    public static Toggle Toggle(Transform parent, string name, Color32 background, ToggleGroup? group = null)
    {
        var img = Panel(parent, name, background, ImageShape.RoundedRectangle);
        var tg = img.GameObject.AddComponent<Toggle>();
        tg.UseTints = false;
        img.Color = background;
        tg.Group = group;
        return tg;
    }

    public static Slider Slider(Transform parent, string name, Color32 back, Color32 fill, float max = 100)
    {
        var img = Panel(parent, name, back, ImageShape.RoundedRectangle);
        var s = img.GameObject.AddComponent<Slider>();
        s.UseTints = false;
        img.Color = back;
        s.MaxValue = max;
        var f = Panel(img.Transform, "Fill", fill, ImageShape.RoundedRectangle);
        f.RaycastTarget = false;
        s.FillRect = f.RectTransform;
        s.SetValueWithoutNotify(0);
        return s;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Color32 background, float fontSize = 20)
    {
        var img = Panel(parent, name, background, ImageShape.RoundedRectangle);
        var d = img.GameObject.AddComponent<Dropdown>();
        TintsFrom(d, img, background);
        d.Options.AddRange(options);
        var t = Label(img.Transform, "Label", "", fontSize, TextAnchor.MiddleLeft);
        t.RectTransform!.Stretch(12, 0, 12, 0);
        d.CaptionText = t;
        d.RefreshCaption();
        return d;
    }

    /// <summary>A clipped scroll view; returns the view and its content rectangle (anchored to the top).</summary>
    public static ScrollRect Scroll(Transform parent, string name, Color32 background)
    {
        var img = Panel(parent, name, background);
        img.GameObject.AddComponent<RectMask>();
        var sr = img.GameObject.AddComponent<ScrollRect>();
        var content = Rect(img.Transform, "Content");
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(1, 0); content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, 0);
        sr.Content = content;
        return sr;
    }

    /// <summary>Hover, press and disabled tints derived from the widget's background.</summary>
    private static void TintsFrom(Selectable s, Image img, Color32 background)
    {
        s.NormalColor = background;
        s.HighlightedColor = Lighten(background, 0.15f);
        s.PressedColor = Lighten(background, -0.15f);
        s.DisabledColor = new Color32((byte)(background.R / 2 + 60), (byte)(background.G / 2 + 60), (byte)(background.B / 2 + 60), 200);
        img.Color = background; // enabling the widget tinted it with the default colours
    }

    public static Color32 Lighten(Color32 c, float amount)
    {
        static byte Ch(byte v, float a) => (byte)Math.Clamp(a >= 0 ? v + (255 - v) * a : v * (1 + a), 0, 255);
        return new Color32(Ch(c.R, amount), Ch(c.G, amount), Ch(c.B, amount), c.A);
    }
}
