namespace Vandra.Engine.Tests.Gui;

public class ImmediateGuiTests
{
    private sealed class Hud : Component
    {
        public readonly List<int> Pressed = new();
        public Rect ButtonRect = new(10, 10, 100, 40);
        protected internal override void OnGUI()
        {
            var gui = World.Gui;
            gui.Label(new Rect(10, 60, 200, 20), "Score 3");
            gui.Color = new Color32(255, 0, 0);
            if (gui.Button(ButtonRect, "Pause")) Pressed.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_button_is_true_on_the_frame_of_a_release_inside_it()
    {
        using var tw = new TestWorld();
        var hud = tw.Object("hud").AddComponent<Hud>();
        tw.Press(new Vector2(50, 30));      // frame 1
        Assert.Empty(hud.Pressed);
        tw.Tick();                          // frame 2, still held
        tw.Release(new Vector2(60, 25));    // frame 3
        tw.Tick();                          // frame 4
        Assert.Equal([3], hud.Pressed);

        tw.Press(new Vector2(50, 30));
        tw.Release(new Vector2(500, 300));  // released outside
        Assert.Equal([3], hud.Pressed);
    }

    [Fact]
    public void A_release_over_retained_ui_does_not_press_the_gui_button()
    {
        using var tw = new TestWorld();
        var hud = tw.Object("hud").AddComponent<Hud>();
        var canvas = tw.Canvas();
        var panel = UIFactory.Panel(canvas.Transform, "overlay", Color32.Black);
        TestWorld.Place(panel, 0, 0, 200, 200);
        tw.Click(new Vector2(50, 30));
        Assert.Empty(hud.Pressed);
    }

    [Fact]
    public void Commands_are_recorded_anew_each_pass()
    {
        using var tw = new TestWorld();
        tw.Object("hud").AddComponent<Hud>();
        tw.Tick(3);
        var gui = tw.World.Gui;
        Assert.Equal(2, gui.Commands.Count);
        Assert.Equal(GuiCommandKind.Label, gui.Commands[0].Kind);
        Assert.Equal(Color32.White, gui.Commands[0].Color);
        Assert.Equal(GuiCommandKind.Button, gui.Commands[1].Kind);
        Assert.Equal(new Color32(255, 0, 0), gui.Commands[1].Color);
        Assert.Equal(["Score 3", "Pause"], gui.Texts());
    }
}
