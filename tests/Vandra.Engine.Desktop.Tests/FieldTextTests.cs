using System.Numerics;
using Vandra.Engine.Desktop.Text;

namespace Vandra.Engine.Desktop.Tests;

/// <summary>The engine places a field's caret and scroll with the fonts' widths; they must fall on the glyphs the renderer lays out.</summary>
public class FieldTextTests
{
    private static (World world, InputField field) Field(float width)
    {
        var world = new World();
        var canvas = UIFactory.CreateCanvas(world, "Canvas");
        var f = UIFactory.Input(canvas.Transform, "field", "", Color32.White, 22);
        f.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(width, 50));
        world.Tick(1 / 60f);
        return (world, f);
    }

    [Fact]
    public void Caret_positions_fall_on_the_laid_out_glyph_edges()
    {
        var fonts = FontSet.Locate(null, _ => { });
        var measure = new FontTextMeasure(fonts);
        var (world, field) = Field(1000);
        using var _ = world.Enter();
        const string text = "Ab 好🐉x，é";
        field.text = text;
        world.UI.SetFocus(field);

        var layout = new TextLayout();
        layout.Build([new RichText.Run(field.DisplayText, null, false)], 22, 0, false, fonts);
        for (int i = 0; i <= text.Length; i = Graphemes.Next(text, i))
        {
            field.CaretPosition = i;
            var view = field.GetView(measure, 22, 976, TextAnchor.MiddleLeft);
            // The layout has one glyph per code point.
            int glyph = CodePointsBefore(text, i);
            float expected = glyph < layout.Glyphs.Count ? layout.Glyphs[glyph].X : layout.EndX;
            Assert.Equal(expected, view.CaretX, 2);
            if (i == text.Length) break;
        }
        Assert.Equal(layout.EndX, field.GetView(measure, 22, 976, TextAnchor.MiddleLeft).ContentWidth, 2);
    }

    private static int CodePointsBefore(string s, int end)
    {
        int n = 0;
        for (int i = 0; i < end; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    [Fact]
    public void A_focused_long_text_is_moved_left_just_enough_to_show_the_caret_inside_the_box()
    {
        var fonts = FontSet.Locate(null, _ => { });
        var measure = new FontTextMeasure(fonts);
        var (world, field) = Field(200);
        using var _ = world.Enter();
        field.text = "192.168.100.200 and a long comment";
        world.UI.SetFocus(field);
        float box = 176;
        var view = field.GetView(measure, 22, box, TextAnchor.MiddleLeft);
        float caret = view.Offset + view.CaretX;
        Assert.True(view.Offset < 0);
        Assert.InRange(caret, box - InputField.CaretWidth(22) - 0.01f, box);
        // The start of the text is cut off at the left; its end is the box's right edge.
        Assert.Equal(box - InputField.CaretWidth(22), view.Offset + view.ContentWidth, 2);
    }
}
