using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

public sealed class HudWidgetTests : GameTest
{
    private ValueBar Bar(out RectTransform fill)
    {
        var canvas = UIFactory.CreateCanvas(World, "c");
        var bg = UIFactory.Rect(canvas.Transform, "BG");
        bg.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 20));
        fill = UIFactory.Rect(bg.Transform, "Fill");
        fill.SizeDelta = new Vector2(400, 20);
        var bar = bg.GameObject.AddComponent<ValueBar>();
        bar.Bar = fill;
        bar.BarBG = bg;
        bar.ValueText = UIFactory.Label(bg.Transform, "Text", "");
        return bar;
    }

    [Theory]
    [InlineData(50f, 100f, 200f, "50")]
    [InlineData(100f, 100f, 400f, "100")]
    [InlineData(150f, 100f, 400f, "150")]
    [InlineData(-5f, 100f, 0f, "-5")]
    [InlineData(50f, 0f, 0f, "50")]
    [InlineData(50f, -10f, 0f, "50")]
    [InlineData(50f, float.NaN, 0f, "50")]
    public void A_bar_fills_its_share_of_the_background_and_keeps_its_height(float value, float max, float width, string text)
    {
        var bar = Bar(out var fill);
        bar.Value = value;
        bar.ValueMax = max;
        Tick(2);
        Assert.Equal(new Vector2(width, 20), fill.SizeDelta);
        Assert.Equal(text, bar.ValueText!.text);
    }

    [Fact]
    public void Custom_text_shows_instead_of_the_number_until_it_is_cleared()
    {
        var bar = Bar(out _);
        bar.CustomText = "满";
        bar.Value = 70;
        Tick();
        Assert.Equal("满", bar.ValueText!.text);
        bar.Value = 20;
        Tick();
        Assert.Equal("满", bar.ValueText.text);
        bar.CustomText = "";
        Tick();
        Assert.Equal("20", bar.ValueText.text);
    }

    [Theory]
    [InlineData(0.5f, 50f)]
    [InlineData(0.999f, 99.9f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_experience_bar_draws_the_fraction_and_a_full_level_as_empty(float fraction, float width)
    {
        var bar = UIFactory.Rect(UIFactory.CreateCanvas(World, "c").Transform, "Bar");
        bar.SizeDelta = new Vector2(0, 12);
        var slider = bar.GameObject.AddComponent<ExpSlider>();
        slider.Bar = bar;
        slider.Value = fraction;
        Assert.Equal(width, bar.SizeDelta.X, 3);
        Assert.Equal(12, bar.SizeDelta.Y);
    }

    [Fact]
    public void A_fade_eases_to_its_target_and_hides_its_picture_when_clear()
    {
        var canvas = UIFactory.CreateCanvas(World, "c");
        canvas.GameObject.SetActive(false);
        var fade = canvas.GameObject.AddComponent<FadeComponent>();
        fade.BG = UIFactory.Panel(canvas.Transform, "BG", Color32.Black);
        fade.Fade(1, 0, 3);
        canvas.GameObject.SetActive(true);
        Tick();
        Assert.True(fade.BG.GameObject.ActiveSelf);
        Assert.InRange(fade.Alpha, 0.9f, 1f);
        TickSeconds(3);
        Assert.Equal(0, fade.Alpha);
        Assert.False(fade.BG.GameObject.ActiveSelf);
        fade.Fade(0, 0.5f);
        TickSeconds(6);
        Assert.InRange(fade.Alpha, 0.49f, 0.5f);
        Assert.InRange(fade.BG.Color.A, 125, 128);
    }
}
