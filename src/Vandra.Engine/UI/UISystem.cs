using System.Numerics;

namespace Vandra.Engine;

/// <summary>
/// One graphic to draw this frame, with its screen rectangle, clip rectangle and alpha; leaving when
/// it is inside a group on its way out (see <see cref="CanvasGroup.Leaving"/>).
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect Screen, Rect Clip, float Alpha, Canvas Canvas, bool Leaving = false);

/// <summary>
/// The retained UI: lays out every canvas, builds the draw list (in drawing order) and routes the
/// pointer and the keyboard to widgets. Hit testing walks the draw list from the top, so it works
/// the same with or without a window.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _draw = new();
    private readonly PointerEventData _pointer = new();
    private GameObject? _hovered;
    private GameObject? _pressed;
    private GameObject? _dragTarget;
    private bool _canvasesSorted = true;
    private const float DragThreshold = 6f;

    internal UISystem(World world) { _world = world; }

    public IReadOnlyList<UIDrawItem> DrawList => _draw;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public ITextFocusable? Focused { get; private set; }
    public GameObject? Hovered => _hovered;

    /// <summary>Character widths as the backend draws them (text fields place their caret with it).</summary>
    public ITextMeasure TextMeasure { get; set; } = EstimatedTextMeasure.Instance;

    /// <summary>True when the pointer is over a UI graphic (game input should ignore the click).</summary>
    public bool PointerOverUI { get; private set; }

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _canvasesSorted = false; } }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetFocus(ITextFocusable? f)
    {
        if (ReferenceEquals(Focused, f)) return;
        var old = Focused;
        Focused = f;
        _world.Input.TextFocus = f != null;
        old?.OnBlur();
        f?.OnFocus();
    }

    // Layout --------------------------------------------------------------------

    /// <summary>Computes every rectangle and the draw list from the current widget state.</summary>
    public void Layout()
    {
        _draw.Clear();
        // Sort orders may change at any time; checking the order is cheap, sorting is rare.
        if (!_canvasesSorted || !CanvasesInOrder()) { _canvases.Sort(CompareCanvases); _canvasesSorted = true; }
        float sw = _world.Screen.Width, sh = _world.Screen.Height;
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            var canvas = _canvases[ci];
            if (!canvas || !canvas.IsActiveAndEnabled) continue;
            float scale = Math.Min(sw / canvas.ReferenceWidth, sh / canvas.ReferenceHeight);
            if (scale <= 0 || !float.IsFinite(scale)) scale = 1;
            canvas.Scale = scale;
            var rect = new Rect(0, 0, sw / scale, sh / scale);
            canvas.Rect = rect;
            var screen = new Rect(0, 0, sw, sh);
            var rt = canvas.GetComponent<RectTransform>();
            if (rt != null) { rt.Rect = rect; rt.ScreenRect = screen; }
            // The canvas' own graphic (a background) goes below its children.
            if (rt != null) AddGraphics(canvas, canvas.GameObject, screen, screen, 1f, false);
            LayoutChildren(canvas, canvas.Transform, rect, scale, screen, 1f, false);
        }
    }

    private static readonly Comparison<Canvas> CompareCanvases = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.InstanceId.CompareTo(b.InstanceId);

    private bool CanvasesInOrder()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (CompareCanvases(_canvases[i - 1], _canvases[i]) > 0) return false;
        return true;
    }

    private void LayoutChildren(Canvas canvas, Transform parent, Rect parentRect, float scale, Rect clip, float alpha, bool leaving)
    {
        var group = parent.GameObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            var prt = parent.GameObject.GetComponent<RectTransform>();
            if (prt != null) group.Apply(prt, parentRect);
        }
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            // A canvas under another one has its own pass, at its own sort order.
            if (go.GetComponent<Canvas>() != null) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.ComputeRect(parentRect);
            rt.Rect = r;
            var sr = new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            rt.ScreenRect = sr;
            float a = alpha;
            bool away = leaving;
            var cg = go.GetComponent<CanvasGroup>();
            if (cg != null) { a *= cg.Alpha; away |= cg.Leaving; }
            if (a <= 0.001f) continue;
            AddGraphics(canvas, go, sr, clip, a, away);
            var childClip = go.GetComponent<RectMask>() != null ? clip.Intersect(sr) : clip;
            if (go.Transform.ChildCount > 0) LayoutChildren(canvas, go.Transform, r, scale, childClip, a, away);
        }
    }

    private void AddGraphics(Canvas canvas, GameObject go, Rect sr, Rect clip, float alpha, bool leaving)
    {
        var comps = go.ComponentList;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Graphic g && g.Enabled && !g.IsDestroyed)
                _draw.Add(new UIDrawItem(g, sr, g is Text { ClipToRect: true } ? clip.Intersect(sr) : clip, alpha, canvas, leaving));
    }

    internal void LateLayout() => Layout();

    // Hit testing -----------------------------------------------------------------

    /// <summary>The topmost pointer-target graphic's object at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var d = _draw[i];
            if (!d.Graphic.RaycastTarget || !d.Graphic || !d.Graphic.GameObject.ActiveInHierarchy) continue;
            if (!d.Screen.Contains(screen) || !d.Clip.Contains(screen)) continue;
            if (BlockedByGroup(d.Graphic.GameObject)) continue;
            return d.Graphic.GameObject;
        }
        return null;
    }

    private static bool BlockedByGroup(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.BlocksRaycasts) return true;
        }
        return false;
    }

    /// <summary>The first handler of type T on the object or its parents.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.ComponentList)
                if (c is T h && c.Enabled && !c.IsDestroyed) return h;
        }
        return null;
    }

    private static GameObject? HandlerObject<T>(GameObject? go) where T : class =>
        (FindHandler<T>(go) as Component)?.GameObject;

    // Pointer and keyboard ------------------------------------------------------------

    internal void ProcessInput()
    {
        Layout();
        var input = _world.Input;
        var pos = input.MousePosition;
        var e = _pointer;
        e.Delta = pos - e.Position;
        e.Position = pos;
        var hit = input.HasPointer ? Raycast(pos) : null;
        PointerOverUI = hit != null;

        if (hit != _hovered)
        {
            var old = _hovered;
            _hovered = hit;
            e.PointerEnter = hit;
            if (old != null && old) foreach (var h in Handlers<IPointerExitHandler>(old)) Safe(() => h.OnPointerExit(e));
            if (hit != null) foreach (var h in Handlers<IPointerEnterHandler>(hit)) Safe(() => h.OnPointerEnter(e));
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            e.Button = MouseButton.Left;
            e.PressPosition = pos;
            e.Dragging = false;
            _pressed = HandlerObject<IPointerClickHandler>(hit) ?? HandlerObject<IPointerDownHandler>(hit);
            e.PointerPress = _pressed;
            _dragTarget = HandlerObject<IDragHandler>(hit);
            var down = FindHandler<IPointerDownHandler>(hit);
            if (down != null) Safe(() => down.OnPointerDown(e));
            var focusable = FindHandler<ITextFocusable>(hit);
            SetFocus(focusable != null && focusable.CanFocus ? focusable : null);
        }

        if (input.GetMouseButton(MouseButton.Left) && _dragTarget != null && _dragTarget)
        {
            if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) > DragThreshold)
            {
                e.Dragging = true;
                e.PointerDrag = _dragTarget;
                var begin = FindHandler<IBeginDragHandler>(_dragTarget);
                if (begin != null) Safe(() => begin.OnBeginDrag(e));
            }
            if (e.Dragging && e.Delta != Vector2.Zero)
            {
                var drag = FindHandler<IDragHandler>(_dragTarget);
                if (drag != null) Safe(() => drag.OnDrag(e));
            }
        }

        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var up = FindHandler<IPointerUpHandler>(_pressed);
            if (up != null) Safe(() => up.OnPointerUp(e));
            if (e.Dragging)
            {
                var end = FindHandler<IEndDragHandler>(_dragTarget);
                if (end != null) Safe(() => end.OnEndDrag(e));
                var drop = FindHandler<IDropHandler>(hit);
                if (drop != null) Safe(() => drop.OnDrop(e));
            }
            else
            {
                var clickObj = HandlerObject<IPointerClickHandler>(hit);
                if (clickObj != null && clickObj == _pressed)
                {
                    var click = FindHandler<IPointerClickHandler>(clickObj);
                    e.ClickCount++;
                    if (click != null) Safe(() => click.OnPointerClick(e));
                }
            }
            _pressed = null; _dragTarget = null; e.Dragging = false; e.PointerPress = null; e.PointerDrag = null;
        }

        if (input.MouseScroll != 0 && hit != null)
        {
            e.ScrollDelta = input.MouseScroll;
            var sc = FindHandler<IScrollHandler>(hit);
            if (sc != null) Safe(() => sc.OnScroll(e));
        }

        ProcessKeyboard(input);
    }

    private void ProcessKeyboard(InputSystem input)
    {
        var f = Focused;
        if (f is Component fc && (!fc || !fc.IsActiveAndEnabled)) { SetFocus(null); f = null; }
        if (f == null)
        {
            return;
        }
        var typed = input.TextThisFrame;
        if (typed.Count > 0)
        {
            var sb = new System.Text.StringBuilder(typed.Count);
            for (int i = 0; i < typed.Count; i++) sb.Append(typed[i]);
            f.OnText(sb.ToString());
        }
        var mods = input.Modifiers;
        foreach (var k in EditingKeys)
        {
            if (!input.GetKeyDownRaw(k)) continue;
            f.OnKey(k, mods);
            // A key that ended the edit goes no further.
            if (!ReferenceEquals(Focused, f)) return;
        }
        if ((mods & KeyModifiers.Control) != 0)
            foreach (var k in ShortcutKeys)
                if (input.GetKeyDownRaw(k)) f.OnKey(k, mods);
        if (input.GetKeyDownRaw(Key.Tab)) FocusNext(f, (mods & KeyModifiers.Shift) != 0);
    }

    private static readonly Key[] EditingKeys = [Key.Left, Key.Right, Key.Home, Key.End, Key.Backspace, Key.Delete, Key.Return, Key.Escape];
    private static readonly Key[] ShortcutKeys = [Key.A, Key.C, Key.V, Key.X];

    /// <summary>
    /// Moves the focus to the next (or previous) visible text field in drawing order. A field reached
    /// this way has its text selected, so typing replaces it.
    /// </summary>
    public void FocusNext(ITextFocusable? from, bool backwards = false)
    {
        var fields = new List<ITextFocusable>();
        foreach (var d in _draw)
        {
            var h = FindHandler<ITextFocusable>(d.Graphic.GameObject);
            if (h != null && h.CanFocus && !fields.Contains(h)) fields.Add(h);
        }
        if (fields.Count == 0) return;
        int i = from == null ? -1 : fields.IndexOf(from);
        int next = backwards ? (i <= 0 ? fields.Count - 1 : i - 1) : (i + 1) % fields.Count;
        var target = fields[next];
        SetFocus(target);
        if (target is InputField field && field.IsFocused) field.SelectAll();
    }

    private static List<T> Handlers<T>(GameObject go) where T : class
    {
        var list = new List<T>();
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is T h && c.Enabled && !c.IsDestroyed) list.Add(h);
        return list;
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "UI event"); }
    }

    // Queries for scripts and tests ------------------------------------------------------

    /// <summary>
    /// The first visible, interactable widget whose object name or shown text equals <paramref name="label"/>,
    /// as the object that receives the click, and the screen point to click.
    /// </summary>
    public (GameObject target, Vector2 point)? FindClickable(string label)
    {
        Layout();
        foreach (var d in _draw)
        {
            var go = d.Graphic.GameObject;
            bool match = go.Name == label || (d.Graphic is Text t && t.ShownText == label);
            if (!match) continue;
            var clickObj = HandlerObject<IPointerClickHandler>(go);
            if (clickObj == null) continue;
            var sel = FindHandler<Selectable>(clickObj);
            if (sel != null && !sel.IsInteractable()) continue;
            var rt = clickObj.GetComponent<RectTransform>();
            if (rt == null) continue;
            var visible = rt.ScreenRect.Intersect(d.Clip);
            if (visible.Width <= 0 || visible.Height <= 0) continue;
            var p = visible.Center;
            // Something drawn on top would take the click instead.
            var top = Raycast(p);
            if (top == null || HandlerObject<IPointerClickHandler>(top) != clickObj) continue;
            return (clickObj, p);
        }
        return null;
    }

    /// <summary>Whether a click at the widget's centre would reach it now (it is shown and nothing covers it).</summary>
    public bool IsClickable(Component widget)
    {
        if (widget == null || !widget || !widget.GameObject.ActiveInHierarchy) return false;
        if (FindHandler<Selectable>(widget.GameObject) is { } sel && !sel.IsInteractable()) return false;
        var rt = widget.GetComponent<RectTransform>();
        if (rt == null || rt.ScreenRect.Width <= 0 || rt.ScreenRect.Height <= 0) return false;
        var top = Raycast(rt.ScreenRect.Center);
        return top != null && HandlerObject<IPointerClickHandler>(top) == widget.GameObject;
    }

    /// <summary>
    /// Shown texts of the visible text widgets and fields, in drawing order; texts in a group that is
    /// leaving are no longer shown.
    /// </summary>
    public IEnumerable<string> VisibleTexts()
    {
        foreach (var t in VisibleTextWidgets()) yield return t.ShownText;
    }

    /// <summary>The visible text widgets and fields, in drawing order, leaving out groups that are leaving.</summary>
    public IEnumerable<Text> VisibleTextWidgets()
    {
        Layout();
        foreach (var d in _draw)
        {
            if (d.Graphic is not Text t || d.Leaving) continue;
            var visible = d.Screen.Intersect(d.Clip);
            if (visible.Width > 0 && visible.Height > 0) yield return t;
        }
    }
}
