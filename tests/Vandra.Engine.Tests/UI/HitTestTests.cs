namespace Vandra.Engine.Tests.UI;

public class HitTestTests
{
    private static Image Panel(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UIFactory.Panel(parent, name, Color32.Gray);
        TestWorld.Place(img, x, y, w, h);
        return img;
    }

    [Fact]
    public void The_topmost_graphic_is_hit_and_pointer_through_ones_are_skipped()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var back = Panel(canvas.Transform, "back", 0, 0, 200, 200);
        var front = Panel(canvas.Transform, "front", 100, 100, 200, 200);
        var label = UIFactory.Label(front.Transform, "label", "hello");
        label.RectTransform!.Stretch();
        tw.Tick();
        var ui = tw.World.UI;

        Assert.Same(front.GameObject, ui.Raycast(new(150, 150)));
        Assert.Same(back.GameObject, ui.Raycast(new(50, 50)));
        Assert.Null(ui.Raycast(new(500, 500)));

        front.RaycastTarget = false;
        Assert.Same(back.GameObject, ui.Raycast(new(150, 150)));
        Assert.Null(ui.Raycast(new(250, 250)));
    }

    [Fact]
    public void A_rect_mask_clips_the_pointer_of_its_descendants()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var mask = Panel(canvas.Transform, "mask", 0, 0, 100, 100);
        mask.GameObject.AddComponent<RectMask>();
        var child = Panel(mask.Transform, "child", 50, 50, 200, 200);
        tw.Tick();
        var ui = tw.World.UI;
        Assert.Same(child.GameObject, ui.Raycast(new(75, 75)));
        Assert.Null(ui.Raycast(new(150, 150)));
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_pointer_through()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var back = Panel(canvas.Transform, "back", 0, 0, 200, 200);
        var group = UIFactory.Rect(canvas.Transform, "group").Stretch();
        var cg = group.GameObject.AddComponent<CanvasGroup>();
        Panel(group.Transform, "front", 0, 0, 200, 200);
        tw.Tick();
        Assert.NotSame(back.GameObject, tw.World.UI.Raycast(new(50, 50)));
        cg.BlocksRaycasts = false;
        Assert.Same(back.GameObject, tw.World.UI.Raycast(new(50, 50)));
        cg.BlocksRaycasts = true;
        cg.Alpha = 0;
        tw.Tick();
        Assert.Same(back.GameObject, tw.World.UI.Raycast(new(50, 50)));
    }

    [Fact]
    public void Inactive_objects_are_not_hit_even_before_the_next_layout()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var back = Panel(canvas.Transform, "back", 0, 0, 200, 200);
        var front = Panel(canvas.Transform, "front", 0, 0, 200, 200);
        tw.Tick();
        front.GameObject.SetActive(false);
        Assert.Same(back.GameObject, tw.World.UI.Raycast(new(50, 50)));
        tw.World.Destroy(back.GameObject);
        tw.Tick();
        Assert.Null(tw.World.UI.Raycast(new(50, 50)));
    }

    [Fact]
    public void A_canvas_background_is_drawn_and_hit_below_its_children()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        canvas.GameObject.AddComponent<Image>().Color = Color32.Black;
        var button = UIFactory.Button(canvas.Transform, "Play", "Play", Color32.Gray);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        tw.Tick();

        var draw = tw.World.UI.DrawList;
        Assert.Same(canvas.GameObject, draw[0].Graphic.GameObject);
        Assert.Same(button.GameObject, tw.World.UI.Raycast(tw.CenterOf(button)));
        Assert.Same(canvas.GameObject, tw.World.UI.Raycast(new(5, 5)));
        tw.ClickOn(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvases_draw_and_take_the_pointer_by_sort_order_also_after_a_change()
    {
        using var tw = new TestWorld();
        var high = tw.Canvas("high", sortOrder: 1);
        var low = tw.Canvas("low", sortOrder: 0);
        var onHigh = Panel(high.Transform, "onHigh", 0, 0, 100, 100);
        var onLow = Panel(low.Transform, "onLow", 0, 0, 100, 100);
        tw.Tick();
        Assert.Same(onHigh.GameObject, tw.World.UI.Raycast(new(50, 50)));

        low.SortOrder = 2;
        tw.Tick();
        Assert.Same(onLow.GameObject, tw.World.UI.Raycast(new(50, 50)));
        Assert.Same(onLow, tw.World.UI.DrawList[^1].Graphic);

        low.Enabled = false;
        tw.Tick();
        Assert.Same(onHigh.GameObject, tw.World.UI.Raycast(new(50, 50)));
    }

    [Fact]
    public void A_canvas_inside_another_is_drawn_once_at_its_own_sort_order()
    {
        using var tw = new TestWorld();
        var outer = tw.Canvas("outer");
        var nested = UIFactory.Rect(outer.Transform, "nested").Stretch();
        var nestedCanvas = nested.GameObject.AddComponent<Canvas>();
        nestedCanvas.SortOrder = 5;
        var popup = Panel(nested.Transform, "popup", 0, 0, 100, 100);
        UIFactory.Label(popup.Transform, "text", "once");
        var middle = tw.Canvas("middle", sortOrder: 1);
        Panel(middle.Transform, "middlePanel", 0, 0, 100, 100);
        tw.Tick();

        Assert.Equal(["once"], tw.World.UI.VisibleTexts());
        Assert.Single(tw.World.UI.DrawList, d => d.Graphic == popup);
        Assert.Same(popup.GameObject, tw.World.UI.Raycast(new(50, 50)));

        nestedCanvas.Enabled = false;
        tw.Tick();
        Assert.Empty(tw.World.UI.VisibleTexts());
    }

    [Fact]
    public void Pointer_over_ui_tells_the_game_to_ignore_the_click()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        Panel(canvas.Transform, "panel", 0, 0, 100, 100);
        tw.Input.InjectMouseMove(new(50, 50));
        tw.Tick();
        Assert.True(tw.World.UI.PointerOverUI);
        tw.Input.InjectMouseMove(new(500, 50));
        tw.Tick();
        Assert.False(tw.World.UI.PointerOverUI);
    }
}
