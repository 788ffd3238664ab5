namespace Vandra.Engine.Tests.UI;

public class LayoutTests
{
    private static void RectIs(Rect expected, Rect actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in canvas units (1280x720, y down)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 60, 540, 330, 200, 60)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1170, 650, 100, 50)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50, 640, 310, 100, 50)]
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 10, -40, 30, 20, 10, 1240, 30)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData(0.25f, 0, 0.75f, 1, 0.5f, 0.5f, 0, 0, 0, -20, 320, 10, 640, 700)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var rt = UIFactory.Rect(canvas.Transform, "r");
        rt.AnchorMin = new(aMinX, aMinY);
        rt.AnchorMax = new(aMaxX, aMaxY);
        rt.Pivot = new(pivX, pivY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sizeX, sizeY);
        tw.Tick();
        RectIs(new Rect(x, y, w, h), rt.Rect);
        RectIs(new Rect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void Stretch_insets_and_nesting_are_relative_to_the_parent()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var panel = UIFactory.Rect(canvas.Transform, "panel").Place(Vector2.Zero, new(100, 100), new(400, 300));
        var inner = UIFactory.Rect(panel.Transform, "inner").Stretch(10, 20, 30, 40);
        var corner = UIFactory.Rect(inner.Transform, "corner").Place(Vector2.One, Vector2.Zero, new(50, 50));
        tw.Tick();
        RectIs(new Rect(110, 120, 360, 240), inner.Rect);
        RectIs(new Rect(420, 310, 50, 50), corner.Rect);

        panel.AnchoredPosition = new(0, 0);
        tw.Tick();
        RectIs(new Rect(320, 210, 50, 50), corner.Rect);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void A_centred_button_stays_centred_on_screen_and_clickable_at_other_screen_sizes(int width, int height)
    {
        using var tw = new TestWorld();
        tw.World.Screen.Resize(width, height);
        var canvas = tw.Canvas();
        var button = UIFactory.Button(canvas.Transform, "Play", "Play", Color32.Gray);
        button.GetComponent<RectTransform>()!.SetSize(300, 80);
        var corner = UIFactory.Button(canvas.Transform, "Quit", "Quit", Color32.Gray);
        corner.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 60));
        int clicks = 0, quits = 0;
        button.OnClick.AddListener(() => clicks++);
        corner.OnClick.AddListener(() => quits++);
        tw.Tick();

        foreach (var b in new Button[] { button, corner })
        {
            var sr = b.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(sr.X >= 0 && sr.Y >= 0 && sr.XMax <= width && sr.YMax <= height, $"{b.Name} at {sr} leaves the {width}x{height} screen");
        }
        var center = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.Equal(width / 2f, center.X, 1);
        Assert.Equal(height / 2f, center.Y, 1);
        float scale = Math.Min(width / 1280f, height / 720f);
        Assert.Equal(300 * scale, button.GetComponent<RectTransform>()!.ScreenRect.Width, 1);
        Assert.Equal(width - 20 * scale, corner.GetComponent<RectTransform>()!.ScreenRect.XMax, 1);

        tw.Click(center);
        tw.ClickLabel("Quit");
        Assert.Equal(1, clicks);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Resizing_the_screen_relayouts_on_the_next_frame()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var rt = UIFactory.Rect(canvas.Transform, "r").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        tw.Tick();
        tw.World.Screen.Resize(640, 360);
        tw.Tick();
        Assert.Equal(0.5f, canvas.Scale);
        RectIs(new Rect(295, 155, 50, 50), rt.ScreenRect);
        RectIs(new Rect(590, 310, 100, 100), rt.Rect);
    }

    [Fact]
    public void A_vertical_layout_group_stacks_active_children_and_fits_its_height()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var groupRect = UIFactory.Rect(canvas.Transform, "list").Place(Vector2.Zero, new(0, 0), new(400, 300));
        var group = groupRect.GameObject.AddComponent<LayoutGroup>();
        group.PaddingLeft = 10; group.PaddingTop = 10; group.PaddingRight = 20; group.PaddingBottom = 10;
        group.Spacing = 5;
        group.FitContent = true;
        var a = UIFactory.Rect(groupRect.Transform, "a").SetSize(0, 30);
        var hidden = UIFactory.Rect(groupRect.Transform, "hidden").SetSize(0, 99);
        var b = UIFactory.Rect(groupRect.Transform, "b").SetSize(0, 40);
        var c = UIFactory.Rect(groupRect.Transform, "c").SetSize(0, 50);
        hidden.GameObject.SetActive(false);
        tw.Tick();

        RectIs(new Rect(10, 10, 370, 30), a.Rect);
        RectIs(new Rect(10, 45, 370, 40), b.Rect);
        RectIs(new Rect(10, 90, 370, 50), c.Rect);
        Assert.Equal(150, groupRect.Rect.Height, 2);

        hidden.GameObject.SetActive(true);
        tw.Tick();
        Assert.Equal(45, hidden.Rect.Y, 2);
        Assert.Equal(254, groupRect.Rect.Height, 2);
    }

    [Fact]
    public void A_horizontal_layout_group_lines_children_up_from_the_left()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var row = UIFactory.Rect(canvas.Transform, "row").Place(Vector2.Zero, new(100, 100), new(500, 80));
        var group = row.GameObject.AddComponent<LayoutGroup>();
        group.Axis = LayoutAxis.Horizontal;
        group.Spacing = 10;
        group.StretchCross = false;
        var a = UIFactory.Rect(row.Transform, "a").SetSize(50, 20);
        var b = UIFactory.Rect(row.Transform, "b").SetSize(60, 40);
        tw.Tick();
        RectIs(new Rect(100, 130, 50, 20), a.Rect);
        RectIs(new Rect(160, 120, 60, 40), b.Rect);
    }
}
