/*
 * Draws one frame of the game's 2D interface in two passes. Draw first lays out the texts of the
 * UI items and of the immediate-mode commands into TextSlots and flushes the glyph atlases, then
 * goes through both lists again in order and draws from those slots. UI texts find their slot by
 * object and commands by list position, so both passes must see the same lists. SetClip tracks the
 * scissor state between items, and Draw leaves the scissor off when it ends.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vandra.Engine.Desktop.Text;
using EngineText = Vandra.Engine.Text;

namespace Vandra.Engine.Desktop.Rendering;

/// <summary>
/// Draws the retained UI's draw list (images, texts, the focused field's selection and caret) and then
/// the immediate-mode GUI commands. Texts are laid out first so the glyph atlases are filled
/// once per frame before anything is drawn.
/// </summary>
internal sealed class GuiRenderer
{
    private readonly ShapeDrawer _shapes;
    private readonly TextRenderer _text;
    private readonly GpuCache _gpu;
    /// <summary>
    /// Keyed by the text object without keeping it alive, so the slot of a collected text goes away
    /// with it.
    /// </summary>
    private readonly ConditionalWeakTable<EngineText, TextSlot> _slots = new();
    /// <summary>
    /// Slot i serves command i of the current frame. The list grows to the largest command count
    /// seen and is then reused.
    /// </summary>
    private readonly List<TextSlot> _commandSlots = new();
    /// <summary>
    /// Meaningful only while _scissorOn is true.
    /// </summary>
    private Rect _scissor;
    private bool _scissorOn;

    public GuiRenderer(ShapeDrawer shapes, TextRenderer text, GpuCache gpu)
    {
        _shapes = shapes; _text = text; _gpu = gpu;
    }

    public void Draw(World world, int screenW, int screenH)
    {
        var items = world.UI.DrawList;
        var commands = world.Gui.Commands;

        // Lay out every text first: the atlases learn every new character before drawing.
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Graphic is EngineText t && t) PrepareText(t, it);
        }
        while (_commandSlots.Count < commands.Count) _commandSlots.Add(new TextSlot());
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // An empty command leaves its slot as an earlier frame filled it, which is why
            // DrawCommand checks the text length again before drawing.
            if (c.Text.Length > 0) _text.Prepare(_commandSlots[i], c.Text, true, false, c.FontSize, CommandTextWidth(c), true);
        }
        _text.FlushAtlases();

        var full = new Rect(0, 0, screenW, screenH);
        _scissorOn = false;
        var focused = world.UI.Focused as InputField;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                var g = it.Graphic;
                if (!g) continue;
                // Set for each item, but SetClip changes the scissor only when the clip differs
                // from the one in force.
                SetClip(it.Clip, full);
                if (g is Image img) DrawImage(img, it);
                else if (g is EngineText t)
                {
                    var slot = _slots.GetOrCreateValue(t);
                    // A slot without a source is skipped before its layout is read.
                    if (slot.Source == null) continue;
                    if (focused != null && focused.IsFocused && ReferenceEquals(focused.TextComponent, t)) DrawField(world, focused, t, slot, it);
                    else _text.Draw(slot, it.Screen, t.Alignment, t.Color, it.Alpha, t.Shadow);
                }
            }
            // Commands carry no clip of their own, so the last item's clip must not cut them.
            SetClip(full, full);
            for (int i = 0; i < commands.Count; i++) DrawCommand(world, commands[i], _commandSlots[i]);
        }
        finally
        {
            // Runs even if drawing throws; a scissor left on would clip whatever is drawn next.
            if (_scissorOn) Raylib.EndScissorMode();
            _scissorOn = false;
        }
    }

    /// <summary>
    /// Fills the text's slot at its size on screen. With ShrinkToFit the text stays on one line and
    /// the size comes from the cached fit in the slot.
    /// </summary>
    private void PrepareText(EngineText t, in UIDrawItem it)
    {
        var slot = _slots.GetOrCreateValue(t);
        float scale = it.Canvas != null ? it.Canvas.Scale : 1;
        float min = Math.Max(1, t.MinFontSize);
        float size = t.DrawnSize(scale);
        float width = it.Screen.Width;
        if (!t.ShrinkToFit)
        {
            _text.Prepare(slot, t.text, t.RichText, t.Bold, size, width, t.Wrap);
            return;
        }
        // Measured once per change of text, size or width, not every frame.
        if (!string.Equals(slot.FitSource, t.text, StringComparison.Ordinal) || slot.FitBase != size || MathF.Abs(slot.FitWidth - width) > 0.5f)
        {
            float natural = _text.Prepare(slot, t.text, t.RichText, t.Bold, size, width, wrap: false).Width;
            // Width is taken as proportional to size: at size 20, a text 160 wide in a box of 100
            // gives floor(12.5) = 12, or 14 if that is the minimum. Rounding down keeps it from
            // spilling over by a fraction.
            slot.FitSize = natural > width && natural > 0 ? Math.Max(min, MathF.Floor(size * width / natural)) : size;
            slot.FitSource = t.text; slot.FitBase = size; slot.FitWidth = width;
        }
        // Needed after measuring too, since the measurement left the slot laid out at the full
        // size rather than at FitSize.
        _text.Prepare(slot, t.text, t.RichText, t.Bold, slot.FitSize, width, wrap: false);
    }

    private void SetClip(Rect clip, Rect full)
    {
        // Half a pixel of slack on each side: on a screen 800 wide, a clip from 0.3 to 799.6 still
        // counts as full and needs no scissor.
        bool isFull = clip.X <= 0.5f && clip.Y <= 0.5f && clip.XMax >= full.Width - 0.5f && clip.YMax >= full.Height - 0.5f;
        if (isFull)
        {
            if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
            return;
        }
        if (_scissorOn && clip == _scissor) return;
        // Rounded outwards so pixels partly inside are kept: a clip from 10.4 to 50.2 becomes x
        // 10, width 41. A clip with its edges crossed gives width 0 and hides the item.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
        _scissor = clip;
        _scissorOn = true;
    }

    private void DrawImage(Image img, in UIDrawItem it)
    {
        var r = it.Screen;
        float scale = it.Canvas != null ? it.Canvas.Scale : 1;
        float radius = img.CornerRadius * scale;
        float alpha = it.Alpha;
        if (img.Sprite != null)
        {
            var tex = _gpu.Get(img.Sprite);
            var dst = r;
            // A texture with a zero side would divide by zero below, so it keeps the whole
            // rectangle.
            if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
            {
                // The smaller ratio makes both sides fit: a 200 by 100 texture in a 100 by 100 box
                // gets k = 0.5, is drawn 100 by 50 and starts 25 down.
                float k = Math.Min(r.Width / tex.Width, r.Height / tex.Height);
                float w = tex.Width * k, h = tex.Height * k;
                dst = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            // NaN or infinity counts as fully filled, because Math.Clamp would let NaN through.
            float fill = float.IsFinite(img.FillAmount) ? Math.Clamp(img.FillAmount, 0, 1) : 1;
            if (fill > 0)
            {
                // Source and destination are cut by the same fraction, so a partial fill uncovers
                // the image from the left instead of squeezing it.
                var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                var tint = ShapeDrawer.ToColor(img.Color, alpha);
                float turn = float.IsFinite(img.Rotation) ? img.Rotation % 360 : 0;
                if (turn == 0) Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X, dst.Y, dst.Width * fill, dst.Height), Vector2.Zero, 0, tint);
                else
                {
                    // Raylib turns about the origin given inside the destination rectangle: its centre.
                    var half = new Vector2(dst.Width / 2, dst.Height / 2);
                    // The pivot comes from the uncut width: an image 100 wide and half filled is
                    // drawn 50 wide but still turns about the point 50 in, so it does not wander
                    // as the fill changes.
                    Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width * fill, dst.Height), half, turn, tint);
                }
            }
        }
        else
        {
            // Without GradientBottom both ends get the same colour, which gives a flat fill.
            _shapes.Fill(r, img.Shape, radius, img.Color, img.GradientBottom ?? img.Color, alpha, img.FillAmount);
        }
        // The outline follows the item's whole rectangle, even where PreserveAspect makes the
        // sprite smaller, and is at least one pixel wide however small the canvas scale.
        if (img.OutlineWidth > 0)
            _shapes.Stroke(r, img.Shape, radius, MathF.Max(1, img.OutlineWidth * scale), img.OutlineColor, alpha);
    }

    private static readonly Color32 SelectionColor = new(120, 170, 255, 150);

    /// <summary>
    /// The text of the focused field: placed by the field's view (scrolled to keep the caret in its
    /// box), the selection behind it and the caret, which shows steadily after each edit or move and
    /// then blinks.
    /// </summary>
    private void DrawField(World world, InputField field, EngineText t, TextSlot slot, in UIDrawItem it)
    {
        var box = it.Screen;
        var layout = slot.Layout;
        float size = layout.Size;
        var view = field.GetView(world.UI.TextMeasure, size, box.Width, t.Alignment);
        // GetView has already been given the alignment along with the box width, so the text is
        // drawn from the left at the view's offset. Centring it again would part it from its caret
        // and selection.
        var align = LeftOf(t.Alignment);
        var at = new Rect(box.X + view.Offset, box.Y, Math.Max(box.Width, view.ContentWidth), box.Height);
        // Whole pixels, shared by the selection and the caret so that they line up.
        float left = MathF.Round(at.X);
        float top = MathF.Round(at.Y + TextLayout.AlignY(align, at.Height, layout.Height));
        if (view.HasSelection)
        {
            float x0 = MathF.Round(left + view.SelectionStartX), x1 = MathF.Round(left + view.SelectionEndX);
            // Drawn before the text, so the glyphs stay on top of the highlight.
            Raylib.DrawRectangleRec(new Rectangle(x0, top, x1 - x0, MathF.Round(size)), ShapeDrawer.ToColor(SelectionColor, it.Alpha));
        }
        _text.Draw(slot, at, align, t.Color, it.Alpha, t.Shadow);
        // Unscaled time keeps the blink independent of the game's time scale.
        if (field.CaretShown(world.Time.unscaledTime))
            DrawCaret(new Vector2(left + view.CaretX, top), size, t.Color, it.Alpha);
    }

    /// <summary>
    /// Keeps the vertical part of the anchor and makes the horizontal part left; anchors already on
    /// the left pass through.
    /// </summary>
    private static TextAnchor LeftOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleCenter or TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerCenter or TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };

    private static void DrawCaret(Vector2 at, float size, Color32 color, float alpha)
    {
        float w = InputField.CaretWidth(size);
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(at.X), at.Y, w, MathF.Round(size)), ShapeDrawer.ToColor(color, alpha));
    }

    // Immediate-mode commands ---------------------------------------------------------------

    private static float CommandTextWidth(in GuiCommand c) => c.Kind == GuiCommandKind.Label ? c.Rect.Width : Math.Max(0, c.Rect.Width - 8);

    private void DrawCommand(World world, in GuiCommand c, TextSlot slot)
    {
        var r = c.Rect;
        switch (c.Kind)
        {
            case GuiCommandKind.Label:
                if (c.Text.Length > 0) _text.Draw(slot, r, TextAnchor.UpperLeft, c.Color, 1, false);
                break;
            case GuiCommandKind.Box:
                _shapes.Fill(r, ImageShape.RoundedRectangle, 4, new Color32(0, 0, 0, 150), new Color32(0, 0, 0, 150), 1);
                // An inset of 4 on each side matches the 8 that CommandTextWidth takes off the
                // width, so the text is drawn in the width it was laid out for.
                if (c.Text.Length > 0) _text.Draw(slot, Inset(r, 4), TextAnchor.UpperCenter, c.Color, 1, false);
                break;
            case GuiCommandKind.Button:
            {
                var input = world.Input;
                bool hover = input.HasPointer && r.Contains(input.MousePosition);
                // Only the look is decided here: held over the button gives the dark colour, which
                // takes precedence over the hover colour.
                bool pressed = hover && input.GetMouseButton(MouseButton.Left);
                var bg = pressed ? new Color32(40, 42, 50, 235) : hover ? new Color32(96, 100, 116, 235) : new Color32(64, 66, 78, 225);
                _shapes.Fill(r, ImageShape.RoundedRectangle, 4, bg, bg, 1);
                _shapes.Stroke(r, ImageShape.RoundedRectangle, 4, 1, new Color32(255, 255, 255, 70), 1);
                if (c.Text.Length > 0) _text.Draw(slot, Inset(r, 4), TextAnchor.MiddleCenter, c.Color, 1, false);
                break;
            }
        }
    }

    /// <summary>
    /// The size stops at zero: a rectangle 6 wide inset by 4 gets width 0, not -2.
    /// </summary>
    private static Rect Inset(Rect r, float d) => new(r.X + d, r.Y + d, Math.Max(0, r.Width - 2 * d), Math.Max(0, r.Height - 2 * d));
}
