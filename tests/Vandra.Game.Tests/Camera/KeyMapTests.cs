using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

/// <summary>Stands in for the look controller on the local character and writes down what the input asks of it, frame by frame.</summary>
internal sealed class RecordingControls : Component, IFPSControls
{
    public readonly List<(int Frame, string Call)> Calls = new();
    public int verticalAxis { get; set; }
    private void Add(string call) => Calls.Add((Time.frameCount, call));
    private static float N(float v) => v == 0 ? 0 : v; // no "-0"
    public void MoveCommand(Vector3 direction, bool jump) => Add(FormattableString.Invariant($"Move {N(direction.X):0.##} {N(direction.Z):0.##}{(jump ? " jump" : "")}"));
    public void Aim(Vector2 direction) => Add(FormattableString.Invariant($"Aim {N(direction.X):0.####} {N(direction.Y):0.####}"));
    public void Sprint(bool sprint) => Add("Sprint " + sprint);
    public void Trigger1(bool fire) => Add("Trigger1 " + fire);
    public void Trigger2(bool fire) => Add("Trigger2 " + fire);
    public void Reload() => Add("Reload");
    public void Interactive() => Add("Interactive");
    public void Checking() => Add("Checking");
    public void Sit() => Add("Sit");
    public void OutVehicle() => Add("OutVehicle");
    public void SwithView() => Add("SwithView");
    public void SwithSideView() => Add("SwithSideView");

    public List<string> At(int frame) => Calls.Where(c => c.Frame == frame).Select(c => c.Call).ToList();
    public int Count(string call) => Calls.Count(c => c.Call == call);
}

/// <summary>A HUD that is a page manager with the pages the keys open.</summary>
internal sealed class PageHud : Frontend.PanelsManager, IPlayerHud
{
    public void ResetAllHud() => CloseAllPanels();
    public void BroadcastingText(string text, float time) { }
    public void SetMiniMapVisible(bool visible) { }

    public static PageHud Make(World w, params string[] pages)
    {
        var go = w.CreateObject("HUD");
        var hud = go.AddComponent<PageHud>();
        foreach (var name in pages)
        {
            var page = w.CreateObject(name, go.Transform);
            page.SetActive(false);
            hud.Pages.Add(page.AddComponent<Frontend.PanelInstance>());
        }
        return hud;
    }
}

public sealed class KeyMapTests : IDisposable
{
    private readonly CameraFixture _f = new();
    private readonly RecordingControls _rec;

    public KeyMapTests()
    {
        RecordingControls? rec = null;
        _f.On(() =>
        {
            _f.World.Lifecycle.DestroyImmediate(_f.Controller);
            rec = _f.Mine.GameObject.AddComponent<RecordingControls>();
        });
        _rec = rec!;
        _f.Frames(2);
    }

    public void Dispose() => _f.Dispose();

    private int Frame => _f.World.Time.frameCount;

    /// <summary>Holds the keys for one frame and gives what that frame asked for.</summary>
    private List<string> OneFrame(params Key[] keys)
    {
        _f.Hold(keys);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        var calls = _rec.At(Frame);
        _f.Release(keys);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        return calls;
    }

    [Theory]
    [InlineData(Key.W, "Move 0 1")]
    [InlineData(Key.S, "Move 0 -1")]
    [InlineData(Key.D, "Move 1 0")]
    [InlineData(Key.A, "Move -1 0")]
    [InlineData(Key.Up, "Move 0 1")]
    [InlineData(Key.Space, "Move 0 0 jump")]
    [InlineData(Key.LeftShift, "Sprint True")]
    [InlineData(Key.C, "Sit")]
    [InlineData(Key.V, "SwithView")]
    [InlineData(Key.B, "SwithSideView")]
    [InlineData(Key.R, "Reload")]
    public void Each_key_of_the_table_reaches_the_character_in_the_frame_it_goes_down(Key key, string expected)
    {
        var calls = OneFrame(key);
        Assert.Contains(expected, calls);
        Assert.Contains("Checking", calls);
        Assert.DoesNotContain(expected, _rec.At(Frame)); // let go: the next frame asks for it no more
    }

    [Fact]
    public void Use_leaves_the_vehicle_before_using_what_is_looked_at_in_the_same_frame()
    {
        var calls = OneFrame(Key.F);
        int leave = calls.IndexOf("OutVehicle"), use = calls.IndexOf("Interactive");
        Assert.True(leave >= 0 && use > leave, string.Join(", ", calls));
        Assert.Equal(1, _rec.Count("OutVehicle"));
    }

    [Fact]
    public void Look_and_fire_work_only_while_the_pointer_is_locked()
    {
        Assert.True(MouseLock.mouseLocked || _f.World.Input.CursorLocked);
        _f.World.Input.InjectMouseDelta(new Vector2(40, -20));
        _f.World.Input.InjectMouseButton(MouseButton.Left, true);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        var calls = _rec.At(Frame);
        Assert.Contains(FormattableString.Invariant($"Aim {40 * GameInput.MouseLookScale:0.####} {20 * GameInput.MouseLookScale:0.####}"), calls);
        Assert.Contains("Trigger1 True", calls);
        Assert.Contains("Trigger2 False", calls);
        _f.Frames(1);
        Assert.Contains("Trigger1 True", _rec.At(Frame)); // held: fires every frame

        // Escape with no in-match menu lets the pointer go: no look, the trigger let go.
        _f.Press(Key.Escape);
        Assert.False(_f.World.Input.CursorLocked);
        _f.World.Input.InjectMouseDelta(new Vector2(40, -20));
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        calls = _rec.At(Frame);
        Assert.Contains("Aim 0 0", calls);
        Assert.Contains("Trigger1 False", calls);
        Assert.DoesNotContain("Trigger1 True", calls);

        // The mouse button is still down; letting it go and clicking the game takes the pointer again, without a shot.
        _f.World.Input.InjectMouseButton(MouseButton.Left, false);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        _f.World.Input.InjectMouseButton(MouseButton.Left, true);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(2);
        Assert.True(_f.World.Input.CursorLocked);
        Assert.DoesNotContain("Trigger1 True", _rec.At(Frame));
        _f.World.Input.InjectMouseButton(MouseButton.Left, false);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        _f.World.Input.InjectMouseButton(MouseButton.Left, true);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(1);
        Assert.Contains("Trigger1 True", _rec.At(Frame));
    }

    [Fact]
    public void The_secondary_button_sends_its_press_once()
    {
        _f.World.Input.InjectMouseButton(MouseButton.Right, true);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(4);
        Assert.Equal(1, _rec.Count("Trigger2 True"));
        Assert.Contains("Trigger2 False", _rec.At(Frame));
    }

    [Fact]
    public void Tab_and_E_toggle_the_inventory_and_craft_pages_and_with_a_HUD_Escape_is_the_HUDs()
    {
        PageHud hud = null!;
        _f.On(() => { hud = PageHud.Make(_f.World, "Inventory", "Craft", "InGameMenu"); Vandra.Hud = hud; });
        OneFrame(Key.Tab);
        Assert.True(hud.IsPanelOpened("Inventory"));
        OneFrame(Key.Tab);
        Assert.False(hud.IsPanelOpened("Inventory"));
        OneFrame(Key.E);
        Assert.True(hud.IsPanelOpened("Craft"));
        OneFrame(Key.Escape);
        Assert.False(hud.IsPanelOpened("InGameMenu")); // opened by the HUD's own keys, not twice
        Assert.True(_f.World.Input.CursorLocked); // and the HUD, not the input, decides about the pointer
    }

    [Fact]
    public void On_a_device_flagged_as_mobile_the_keyboard_does_nothing()
    {
        _f.On(() => Vandra.IsMobile = true);
        _rec.Calls.Clear();
        OneFrame(Key.W, Key.F, Key.V);
        Assert.DoesNotContain(_rec.Calls, c => c.Call is "Move 0 1" or "OutVehicle" or "SwithView");
        _f.On(() => Vandra.IsMobile = false);
    }
}
