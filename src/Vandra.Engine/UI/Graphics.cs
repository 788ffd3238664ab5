namespace Vandra.Engine;

/// <summary>Something the UI draws in its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color32 Color = Color32.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>A filled rectangle or a picture tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Sprite;
    public ImageShape Shape = ImageShape.Rectangle;
    public float CornerRadius = 8;
    public bool PreserveAspect;
    /// <summary>Outline drawn inside the edge; width 0 for none.</summary>
    public float OutlineWidth;
    public Color32 OutlineColor = Color32.Black;
    /// <summary>Vertical gradient: when set, the bottom colour (top is <see cref="Graphic.Color"/>).</summary>
    public Color32? GradientBottom;
    /// <summary>0..1 fraction filled from the left (progress bars).</summary>
    public float FillAmount = 1;
    /// <summary>
    /// Degrees clockwise on screen about the rectangle's centre (markers that point somewhere). Only a
    /// picture turns; a plain shape is drawn unturned, and the pointer tests the unturned rectangle.
    /// </summary>
    public float Rotation;
}

/// <summary>A label. Supports the tags &lt;color=#RRGGBB&gt;…&lt;/color&gt; and &lt;b&gt;…&lt;/b&gt;.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text() { RaycastTarget = false; }

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Size in canvas units.</summary>
    public float FontSize = 22;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;
    public bool Wrap = true;
    /// <summary>One line that shrinks its type (down to <see cref="MinFontSize"/>) rather than leave its rectangle.</summary>
    public bool ShrinkToFit;
    /// <summary>Smallest size in screen pixels any text is drawn at, however small the canvas is scaled.</summary>
    public float MinFontSize = 12;

    /// <summary>The size in screen pixels the text is drawn at on a canvas of that scale (before any shrinking to fit).</summary>
    public float DrawnSize(float canvasScale) => Math.Max(Math.Max(1, MinFontSize), FontSize * canvasScale);
    public bool Bold;
    /// <summary>Shadow for labels over the 3D view.</summary>
    public bool Shadow;
    /// <summary>Drawn only inside its own rectangle (a field's text scrolled past its box).</summary>
    public bool ClipToRect;

    /// <summary>The text as shown, without tags.</summary>
    public string ShownText => RichText ? Vandra.Engine.RichText.Strip(_text) : _text;
}
