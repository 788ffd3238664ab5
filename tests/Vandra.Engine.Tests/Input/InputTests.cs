namespace Vandra.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void The_key_that_went_down_is_read_even_under_text_focus_and_only_in_its_frame()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        input.DefineButton("Jump", Key.Space, Key.J);
        Assert.Equal([Key.Space, Key.J], input.GetButtonKeys("Jump"));
        Assert.Empty(input.GetButtonKeys("Nothing"));

        input.TextFocus = true;
        input.InjectKey(Key.F5, true);
        input.InjectFrameBreak();
        tw.World.Tick(TestWorld.Frame);
        Assert.True(input.TryGetKeyDownRaw(out var k));
        Assert.Equal(Key.F5, k);
        Assert.False(input.GetKeyDown(Key.F5));
        tw.World.Tick(TestWorld.Frame);
        Assert.False(input.TryGetKeyDownRaw(out k));
        Assert.Equal(Key.None, k);
    }

    [Theory]
    [InlineData(WindowMode.Windowed, 1366, 768, true)]
    [InlineData(WindowMode.Fullscreen, 320, 16384, true)]
    [InlineData(WindowMode.Borderless, 319, 720, false)]
    [InlineData(WindowMode.Windowed, 1280, 16385, false)]
    [InlineData((WindowMode)3, 1280, 720, false)]
    public void A_window_request_is_checked_and_taken_once(WindowMode mode, int w, int h, bool valid)
    {
        var screen = new ScreenInfo(1280, 720);
        if (!valid)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => screen.RequestWindow(mode, w, h));
            Assert.Null(screen.PendingRequest);
            return;
        }
        screen.RequestWindow(WindowMode.Borderless, 1280, 720);
        screen.RequestWindow(mode, w, h);
        Assert.Equal(new WindowRequest(mode, w, h), screen.TakeRequest());
        Assert.Null(screen.TakeRequest());
    }

    [Fact]
    public void Key_down_held_and_up_edges_follow_the_frames()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        string State(Key k) => $"{(input.GetKeyDown(k) ? "D" : "-")}{(input.GetKey(k) ? "H" : "-")}{(input.GetKeyUp(k) ? "U" : "-")}";

        var seen = new List<string>();
        input.InjectKey(Key.Space, true);
        tw.Tick(); seen.Add(State(Key.Space));
        tw.Tick(); seen.Add(State(Key.Space));
        input.InjectKey(Key.Space, false);
        tw.Tick(); seen.Add(State(Key.Space));
        tw.Tick(); seen.Add(State(Key.Space));
        Assert.Equal(["DH-", "-H-", "--U", "---"], seen);
    }

    [Fact]
    public void Components_see_the_edges_in_their_update()
    {
        using var tw = new TestWorld();
        int downs = 0, held = 0;
        tw.Record(tw.Object("a"), "A", on: (r, hook) =>
        {
            if (hook != "Update") return;
            if (r.World.Input.GetKeyDown(Key.E)) downs++;
            if (r.World.Input.GetKey(Key.E)) held++;
        });
        tw.Input.InjectKey(Key.E, true);
        tw.Tick(3);
        tw.Input.InjectKey(Key.E, false);
        tw.Tick();
        Assert.Equal(1, downs);
        Assert.Equal(3, held);
    }

    [Fact]
    public void A_frame_break_splits_injections_over_frames()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        input.InjectKey(Key.A, true);
        input.InjectFrameBreak();
        input.InjectKey(Key.A, false);
        tw.Tick();
        Assert.True(input.GetKeyDown(Key.A));
        Assert.True(input.HasPendingInjection);
        tw.Tick();
        Assert.True(input.GetKeyUp(Key.A));
        Assert.False(input.HasPendingInjection);
    }

    /// <summary>Names of these tests' own; the engine defines none.</summary>
    private static InputSystem Define(InputSystem input)
    {
        input.DefineAxis("MoveX", Key.D, Key.A, Key.Right, Key.Left);
        input.DefineAxis("MoveZ", Key.W, Key.S, Key.Up, Key.Down);
        input.DefineButton("Leap", Key.Space);
        return input;
    }

    [Fact]
    public void The_engine_defines_no_names_of_its_own()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        input.InjectKey(Key.D, true);
        input.InjectKey(Key.W, true);
        input.InjectKey(Key.Space, true);
        input.InjectMouseButton(MouseButton.Left, true);
        input.Device = f => f.MouseDelta = new Vector2(40, -40);
        tw.Tick();
        foreach (var axis in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y" }) Assert.Equal(0f, input.GetAxis(axis));
        foreach (var button in new[] { "Jump", "Fire1", "Submit", "Cancel", "Reload" }) Assert.False(input.GetButton(button));
    }

    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Right, Key.Up }, 1f, 1f)]
    [InlineData(new[] { Key.Left, Key.S }, -1f, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.D, Key.Right }, 1f, 0f)]
    public void Named_axes_come_from_keys(Key[] keys, float x, float z)
    {
        using var tw = new TestWorld();
        Define(tw.Input);
        foreach (var k in keys) tw.Input.InjectKey(k, true);
        tw.Tick();
        Assert.Equal(x, tw.Input.GetAxis("MoveX"));
        Assert.Equal(z, tw.Input.GetAxis("MoveZ"));
    }

    [Theory]
    [InlineData(0.4f, Key.None, 0.4f)]
    [InlineData(0.7f, Key.D, 1f)]
    [InlineData(0.7f, Key.A, -0.3f)]
    [InlineData(5f, Key.None, 1f)]
    [InlineData(-5f, Key.None, -1f)]
    [InlineData(float.NaN, Key.None, 0f)]
    public void Virtual_axes_add_to_the_keys_and_are_clamped(float virtualValue, Key key, float expected)
    {
        using var tw = new TestWorld();
        Define(tw.Input);
        if (key != Key.None) tw.Input.InjectKey(key, true);
        tw.Input.SetVirtualAxis("MoveX", virtualValue);
        tw.Tick();
        Assert.Equal(expected, tw.Input.GetAxis("MoveX"), 5);
    }

    [Theory]
    [InlineData("Undefined", 5f, 1f)]      // a name never defined: its virtual value, clamped
    [InlineData("Undefined", -0.25f, -0.25f)]
    [InlineData("Pad", 5f, 5f)]            // virtual only: not clamped
    [InlineData("Pad", -12.5f, -12.5f)]
    [InlineData("Pad", float.PositiveInfinity, 0f)]
    [InlineData("LookX", 0.5f, 3.5f)]      // pointer: 12 px × 0.25 plus the virtual value, not clamped
    [InlineData("LookY", 0f, 2f)]          // pointer, turned round: −8 px × −0.25
    public void Pointer_and_virtual_axes_are_not_clamped(string name, float virtualValue, float expected)
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        input.DefineVirtualAxis("Pad");
        input.DefinePointerAxis("LookX", PointerAxis.X, 0.25f);
        input.DefinePointerAxis("LookY", PointerAxis.Y, -0.25f);
        input.Device = f => f.MouseDelta = new Vector2(12, -8);
        input.SetVirtualAxis(name, virtualValue);
        tw.Tick();
        Assert.Equal(expected, input.GetAxis(name), 5);
    }

    [Fact]
    public void A_pointer_axis_reads_zero_when_the_pointer_stops()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        input.DefinePointerAxis("LookX", PointerAxis.X, 0.1f);
        var delta = new Vector2(30, 0);
        input.Device = f => f.MouseDelta = delta;
        tw.Tick();
        Assert.Equal(3f, input.GetAxis("LookX"), 5);
        delta = Vector2.Zero;
        tw.Tick();
        Assert.Equal(0f, input.GetAxis("LookX"));
    }

    [Fact]
    public void Buttons_come_from_their_keys_and_from_defined_bindings()
    {
        using var tw = new TestWorld();
        var input = Define(tw.Input);
        input.DefineButton("Fire", Key.J, Key.K);
        input.DefineAxis("Strafe", Key.E, Key.Q);
        input.InjectKey(Key.Space, true);
        input.InjectKey(Key.K, true);
        input.InjectKey(Key.Q, true);
        tw.Tick();
        Assert.True(input.GetButton("Leap"));
        Assert.True(input.GetButtonDown("Leap"));
        Assert.True(input.GetButtonDown("Fire"));
        Assert.False(input.GetButton("NoSuchButton"));
        Assert.Equal(-1f, input.GetAxis("Strafe"));
        tw.Tick();
        Assert.True(input.GetButton("Fire"));
        Assert.False(input.GetButtonDown("Fire"));

        // A definition replaces the earlier one of the same name.
        input.DefineButton("Fire", Key.L);
        tw.Tick();
        Assert.False(input.GetButton("Fire"));
    }

    [Fact]
    public void A_button_bound_to_a_mouse_button_and_a_key_follows_either()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        input.DefineButton("Shoot", MouseButton.Right, Key.LeftControl);
        string State() => $"{(input.GetButtonDown("Shoot") ? "D" : "-")}{(input.GetButton("Shoot") ? "H" : "-")}";
        var seen = new List<string>();
        input.InjectMouseButton(MouseButton.Right, true);
        tw.Tick(); seen.Add(State());
        tw.Tick(); seen.Add(State());
        input.InjectMouseButton(MouseButton.Right, false);
        tw.Tick(); seen.Add(State());
        input.InjectKey(Key.LeftControl, true);
        tw.Tick(); seen.Add(State());
        input.InjectMouseButton(MouseButton.Left, true); // another mouse button does nothing
        input.InjectKey(Key.LeftControl, false);
        tw.Tick(); seen.Add(State());
        Assert.Equal(["DH", "-H", "--", "DH", "--"], seen);
    }

    [Fact]
    public void Definitions_with_values_out_of_range_are_refused()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        Assert.Throws<ArgumentOutOfRangeException>(() => input.DefineButton("B", Key.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.DefineButton("B", (Key)(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.DefineButton("B", (MouseButton)3));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.DefineAxis("A", Key.D, (Key)500));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.DefinePointerAxis("P", PointerAxis.X, float.NaN));
        Assert.False(input.GetButton("B"));
        Assert.Equal(0f, input.GetAxis("A"));
    }

    [Fact]
    public void A_virtual_button_pressed_between_frames_gives_one_down_edge()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        var downs = new List<int>();
        tw.Record(tw.Object("a"), "A", on: (r, hook) =>
        {
            if (hook == "Update" && r.World.Input.GetButtonDown("Fire")) downs.Add(r.Time.frameCount);
        });
        tw.Tick();
        input.SetVirtualButton("Fire", true);
        tw.Tick(3);
        Assert.True(input.GetButton("Fire"));
        input.SetVirtualButton("Fire", false);
        tw.Tick();
        Assert.False(input.GetButton("Fire"));
        input.SetVirtualButton("Fire", true);
        tw.Tick();
        Assert.Equal([2, 6], downs);
    }

    [Fact]
    public void A_virtual_button_pressed_by_the_ui_during_a_frame_is_down_in_that_frames_update()
    {
        using var tw = new TestWorld();
        var downs = new List<int>();
        var canvas = tw.Canvas();
        var pad = UIFactory.Panel(canvas.Transform, "FirePad", Color32.Gray);
        TestWorld.Place(pad, 0, 0, 100, 100);
        pad.GameObject.AddComponent<VirtualButtonPad>();
        tw.Record(tw.Object("a"), "A", on: (r, hook) =>
        {
            if (hook == "Update" && r.World.Input.GetButtonDown("Fire")) downs.Add(r.Time.frameCount);
        });
        tw.Press(new Vector2(50, 50));
        tw.Tick(2);
        tw.Release(new Vector2(50, 50));
        tw.Press(new Vector2(50, 50));
        Assert.Equal([1, 5], downs);
    }

    private sealed class VirtualButtonPad : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData e) => World.Input.SetVirtualButton("Fire", true);
        public void OnPointerUp(PointerEventData e) => World.Input.SetVirtualButton("Fire", false);
    }

    [Fact]
    public void Text_focus_suppresses_key_button_and_key_axis_queries()
    {
        using var tw = new TestWorld();
        var input = Define(tw.Input);
        input.DefineButton("Shoot", MouseButton.Left);
        input.InjectKey(Key.W, true);
        input.InjectKey(Key.Space, true);
        input.InjectKey(Key.Backspace, true);
        input.InjectMouseButton(MouseButton.Left, true);
        input.TextFocus = true;
        tw.Tick();
        Assert.False(input.GetKey(Key.W));
        Assert.False(input.GetKeyDown(Key.W));
        Assert.False(input.GetButton("Leap"));
        Assert.False(input.GetButtonDown("Leap"));
        Assert.False(input.GetButton("Shoot"));
        Assert.Equal(0f, input.GetAxis("MoveZ"));
        Assert.True(input.GetKeyDownRaw(Key.Backspace));

        // The key that ends an edit does not act in the game in the same frame.
        input.TextFocus = false;
        Assert.False(input.GetKey(Key.W));
        tw.Tick();
        Assert.True(input.GetKey(Key.W));
        Assert.True(input.GetButton("Leap"));
        Assert.True(input.GetButton("Shoot"));
        Assert.Equal(1f, input.GetAxis("MoveZ"));
    }

    [Fact]
    public void Mouse_position_buttons_and_scroll_are_injected()
    {
        using var tw = new TestWorld();
        var input = tw.Input;
        Assert.False(input.HasPointer);
        input.InjectMouseMove(new Vector2(10, 20));
        input.InjectMouseButton(MouseButton.Right, true);
        input.InjectScroll(2);
        tw.Tick();
        Assert.True(input.HasPointer);
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.True(input.GetMouseButtonDown(MouseButton.Right));
        Assert.Equal(2f, input.MouseScroll);
        tw.Tick();
        Assert.True(input.GetMouseButton(MouseButton.Right));
        Assert.False(input.GetMouseButtonDown(MouseButton.Right));
        Assert.Equal(0f, input.MouseScroll);
    }

    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("esc", Key.Escape)]
    [InlineData("Enter", Key.Return)]
    [InlineData("a", Key.A)]
    [InlineData("Z", Key.Z)]
    [InlineData("7", Key.Alpha7)]
    [InlineData(" ", Key.Space)]
    [InlineData("f12", Key.F12)]
    public void Key_names_parse(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(expected, k);
    }

    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("Count")]
    [InlineData("NoSuchKey")]
    [InlineData("5000")]
    [InlineData("10")]
    [InlineData("-1")]
    [InlineData("A,B")]
    [InlineData("Left Shift")]
    public void Bad_key_names_are_refused(string name)
    {
        Assert.False(KeyNames.TryParse(name, out _));
    }

    [Theory]
    [InlineData("A", Key.A, KeyModifiers.None)]
    [InlineData("Ctrl+A", Key.A, KeyModifiers.Control)]
    [InlineData("ctrl+shift+Home", Key.Home, KeyModifiers.Control | KeyModifiers.Shift)]
    [InlineData("Alt+F4", Key.F4, KeyModifiers.Alt)]
    [InlineData("Shift+Tab", Key.Tab, KeyModifiers.Shift)]
    public void Key_chords_parse(string text, Key key, KeyModifiers mods)
    {
        Assert.True(KeyNames.TryParseChord(text, out var k, out var m));
        Assert.Equal((key, mods), (k, m));
    }

    [Theory]
    [InlineData("+")]
    [InlineData("+A")]
    [InlineData("Ctrl+")]
    [InlineData("Ctrl++A")]
    [InlineData("Meta+A")]
    [InlineData("Ctrl+NoSuchKey")]
    public void Bad_key_chords_are_refused(string text) => Assert.False(KeyNames.TryParseChord(text, out _, out _));
}
