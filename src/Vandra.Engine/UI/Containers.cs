using System.Numerics;

namespace Vandra.Engine;

/// <summary>Scrolls its content rectangle inside its own rectangle (wheel and drag).</summary>
public sealed class ScrollRect : Component, IScrollHandler, IDragHandler, IBeginDragHandler
{
    public RectTransform? Content;
    public bool Vertical = true;
    public bool Horizontal;
    public float ScrollSensitivity = 40;

    /// <summary>Scroll offset in canvas units (0 = top/left).</summary>
    public Vector2 Offset { get; private set; }

    public void OnScroll(PointerEventData e) => ScrollBy(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var canvas = World.UI.CanvasOf(GameObject);
        float scale = canvas?.Scale ?? 1;
        ScrollBy(-e.Delta / scale);
    }

    public void ScrollBy(Vector2 d) => SetOffset(Offset + d);

    public void SetOffset(Vector2 o)
    {
        var self = GetComponent<RectTransform>();
        if (Content == null || self == null) { Offset = Vector2.Zero; return; }
        float maxY = Math.Max(0, Content.SizeDelta.Y - self.Rect.Height);
        float maxX = Math.Max(0, Content.SizeDelta.X - self.Rect.Width);
        Offset = new Vector2(Horizontal ? Math.Clamp(o.X, 0, maxX) : 0, Vertical ? Math.Clamp(o.Y, 0, maxY) : 0);
        Content.AnchoredPosition = new Vector2(-Offset.X, -Offset.Y);
    }
}

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>Lines up the active children one after another and optionally sizes the parent to fit.</summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis Axis = LayoutAxis.Vertical;
    public float Spacing = 8;
    public float PaddingLeft, PaddingTop, PaddingRight, PaddingBottom;
    /// <summary>Children take the full cross size of the group.</summary>
    public bool StretchCross = true;
    /// <summary>Centre the children on the main axis when they take less room than the group.</summary>
    public bool CenterMain;
    /// <summary>Grow or shrink this rectangle along the main axis to fit the children.</summary>
    public bool FitContent;

    internal void Apply(RectTransform self, Rect selfRect)
    {
        var children = Transform.Children;
        float total = 0; int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            total += Axis == LayoutAxis.Vertical ? rt.SizeDelta.Y : rt.SizeDelta.X;
            n++;
        }
        if (n > 0) total += Spacing * (n - 1);
        float mainPad = Axis == LayoutAxis.Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight;
        if (FitContent)
        {
            if (Axis == LayoutAxis.Vertical) self.SizeDelta = new Vector2(self.SizeDelta.X, total + mainPad);
            else self.SizeDelta = new Vector2(total + mainPad, self.SizeDelta.Y);
        }
        float avail = Axis == LayoutAxis.Vertical ? selfRect.Height - mainPad : selfRect.Width - mainPad;
        float pos = (Axis == LayoutAxis.Vertical ? PaddingTop : PaddingLeft) + (CenterMain && !FitContent ? Math.Max(0, (avail - total) / 2) : 0);
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (Axis == LayoutAxis.Vertical)
            {
                if (StretchCross)
                {
                    rt.AnchorMin = new(0, 0); rt.AnchorMax = new(1, 0); rt.Pivot = new(0.5f, 0);
                    rt.SizeDelta = new(-(PaddingLeft + PaddingRight), rt.SizeDelta.Y);
                    rt.AnchoredPosition = new((PaddingLeft - PaddingRight) / 2, pos);
                }
                else
                {
                    rt.AnchorMin = rt.AnchorMax = new(0.5f, 0); rt.Pivot = new(0.5f, 0);
                    rt.AnchoredPosition = new(0, pos);
                }
                pos += rt.SizeDelta.Y + Spacing;
            }
            else
            {
                if (StretchCross)
                {
                    rt.AnchorMin = new(0, 0); rt.AnchorMax = new(0, 1); rt.Pivot = new(0, 0.5f);
                    rt.SizeDelta = new(rt.SizeDelta.X, -(PaddingTop + PaddingBottom));
                    rt.AnchoredPosition = new(pos, (PaddingTop - PaddingBottom) / 2);
                }
                else
                {
                    rt.AnchorMin = rt.AnchorMax = new(0, 0.5f); rt.Pivot = new(0, 0.5f);
                    rt.AnchoredPosition = new(pos, 0);
                }
                pos += rt.SizeDelta.X + Spacing;
            }
        }
    }
}

/// <summary>A choice among texts; a click opens the list of options.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;
    public readonly List<string> Options = new();
    public Text? CaptionText;
    public readonly UIEvent<int> OnValueChanged = new();
    public float ItemHeight = 36;
    public Color32 ListColor = new(30, 36, 48, 245);

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) { RefreshCaption(); return; }
            _value = v;
            RefreshCaption();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Shows another option as chosen without firing <see cref="OnValueChanged"/> (out of range: clamped).</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public bool IsExpanded => _list != null && _list;

    public void RefreshCaption()
    {
        if (CaptionText != null && CaptionText) CaptionText.text = _value < Options.Count ? Options[_value] : "";
    }

    protected internal override void OnEnable() { base.OnEnable(); RefreshCaption(); }
    protected internal override void OnDisable() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        Hide();
        // The list is the canvas' last child, so it is drawn over the widgets that follow this one,
        // placed under this widget in canvas units.
        var canvas = World.UI.CanvasOf(GameObject);
        if (canvas != null && canvas.GameObject != GameObject)
        {
            World.UI.Layout();
            var r = self.Rect;
            // A click anywhere outside the open list lands on this and closes it.
            _blocker = new GameObject(World, "Dropdown Blocker", canvas.Transform);
            _blocker.AddComponent<RectTransform>().Stretch();
            var shade = _blocker.AddComponent<Image>();
            var close = _blocker.AddComponent<Button>();
            close.UseTints = false;
            shade.Color = new Color32(0, 0, 0, 0); // after the button, whose enabling tints its graphic
            close.OnClick.AddListener(Hide);
            _list = new GameObject(World, "Dropdown List", canvas.Transform);
            _list.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(r.X, r.YMax + 2), new Vector2(r.Width, ItemHeight * Options.Count));
        }
        else
        {
            _list = new GameObject(World, "Dropdown List", Transform);
            var rt = _list.AddComponent<RectTransform>();
            rt.AnchorMin = new(0, 1); rt.AnchorMax = new(1, 1); rt.Pivot = new(0.5f, 0);
            rt.SizeDelta = new(0, ItemHeight * Options.Count);
            rt.AnchoredPosition = new(0, 2);
        }
        _list.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new GameObject(World, "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + Options[i], _list.Transform);
            var irt = item.AddComponent<RectTransform>();
            irt.AnchorMin = new(0, 0); irt.AnchorMax = new(1, 0); irt.Pivot = new(0.5f, 0);
            irt.SizeDelta = new(0, ItemHeight); irt.AnchoredPosition = new(0, i * ItemHeight);
            var img = item.AddComponent<Image>();
            var b = item.AddComponent<Button>();
            b.UseTints = false;
            img.Color = i == _value ? new Color32(70, 110, 170) : ListColor;
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new GameObject(World, "Text", item.Transform);
            label.AddComponent<RectTransform>().Stretch(10, 0, 10, 0);
            var t = label.AddComponent<Text>();
            t.text = Options[i]; t.FontSize = 20; t.Alignment = TextAnchor.MiddleLeft;
        }
    }

    public void Hide()
    {
        if (_list != null && _list) World.Lifecycle.DestroyImmediate(_list);
        if (_blocker != null && _blocker) World.Lifecycle.DestroyImmediate(_blocker);
        _list = null;
        _blocker = null;
    }
}
