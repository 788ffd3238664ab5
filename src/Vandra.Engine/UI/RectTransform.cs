using System.Numerics;

namespace Vandra.Engine;

/// <summary>
/// Layout rectangle of a UI object, in canvas units (the canvas' reference resolution), y down.
/// Anchors are fractions of the parent rectangle ((0,0) top left, (1,1) bottom right); the pivot
/// is a fraction of this rectangle; <see cref="AnchoredPosition"/> moves the pivot from the
/// anchor reference point and <see cref="SizeDelta"/> is added to the anchored size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Rectangle in canvas units, computed by the last layout pass.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>Rectangle in screen pixels, computed by the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Stretches over the whole parent with the given inset on each side.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = new((left - right) / 2, (top - bottom) / 2);
        SizeDelta = new(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Places a fixed-size rectangle: anchor and pivot at the same fraction, offset from there.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    public RectTransform SetSize(float w, float h)
    {
        // With stretched anchors the size adds to the parent's; keep it simple for fixed anchors.
        SizeDelta = new Vector2(w, h);
        return this;
    }

    internal Rect ComputeRect(Rect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ax1 = parent.X + AnchorMax.X * parent.Width, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}

/// <summary>
/// Root of a UI tree. Layout is authored at the reference size and scaled to the screen. A canvas
/// under another canvas is its own tree: laid out over the whole screen and drawn at its own sort order.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;
    /// <summary>Higher orders draw on top and receive the pointer first.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1;
    /// <summary>The canvas rectangle in canvas units (at least the reference size).</summary>
    public Rect Rect { get; internal set; }

    protected internal override void OnEnable() => World.UI.AddCanvas(this);
    protected internal override void OnDisable() => World.UI.RemoveCanvas(this);
}

/// <summary>Clips the drawing and the pointer of its descendants to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>Hides the object and its children from drawing and the pointer without deactivating it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>
    /// The group is on its way out (a page fading away): still drawn, but scenario steps and
    /// <see cref="UISystem.VisibleTexts"/> no longer count its texts as shown.
    /// </summary>
    public bool Leaving;
}
