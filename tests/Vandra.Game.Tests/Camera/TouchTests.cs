using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

/// <summary>The touch layer driven by the pointer, as on a phone (or with --mobile and a mouse).</summary>
public sealed class TouchTests : IDisposable
{
    private readonly CameraFixture _f = new(input: false);
    private MobileController _mc = null!;

    public TouchTests()
    {
        _f.On(() =>
        {
            Vandra.IsMobile = true;
            _f.World.CreateObject("Adverts").AddComponent<ADManager>(); // the boot object's bridge to the host
            _mc = TouchLayout.Build(_f.World);
        });
        _f.Frames(3);
    }

    public void Dispose() => _f.Dispose();

    private World W => _f.World;

    private Vector2 CenterOf(string name)
    {
        W.UI.Layout();
        var r = W.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private void PointerTo(Vector2 p, bool? down = null)
    {
        W.Input.InjectMouseMove(p);
        if (down is { } d) W.Input.InjectMouseButton(MouseButton.Left, d);
        W.Input.InjectFrameBreak();
        _f.Frames(1);
    }

    private void Tap(string name)
    {
        var p = CenterOf(name);
        PointerTo(p, true);
        PointerTo(p, false);
    }

    private RecordingControls Recorder()
    {
        RecordingControls rec = null!;
        _f.On(() =>
        {
            W.Lifecycle.DestroyImmediate(_f.Controller);
            rec = _f.Mine.GameObject.AddComponent<RecordingControls>();
        });
        _f.Frames(1);
        return rec;
    }

    [Fact]
    public void The_controls_show_while_a_character_plays_and_free_the_pointer()
    {
        Assert.True(W.Find("MoveStick")!.ActiveInHierarchy);
        Assert.True(W.Find("LookPad")!.ActiveInHierarchy);
        Assert.False(W.Input.CursorLocked); // the character's spawn locked it; the touch layer let it go
        _f.On(() => Assert.True(MouseLock.IsMobileControl));
        Assert.False(W.Objects.FindIncludingInactive("OutPlaneButton")!.ActiveSelf);
    }

    [Fact]
    public void Each_press_of_the_fire_button_asks_the_host_once_and_holding_fires_every_frame()
    {
        var rec = Recorder();
        var fire = CenterOf("Touch Fire1");
        int before = W.Host.CallLog.Count;
        PointerTo(fire, true);
        _f.Frames(5);
        Assert.Equal(["ShowCtrl", "ShowAttack"], W.Host.CallLog.Skip(before).ToList());
        Assert.Contains("Trigger1 True", rec.At(W.Time.frameCount));
        PointerTo(fire, false);
        _f.Frames(1);
        Assert.Contains("Trigger1 False", rec.At(W.Time.frameCount));
        PointerTo(fire, true);
        PointerTo(fire, false);
        Assert.Equal(["ShowCtrl", "ShowAttack", "ShowCtrl", "ShowAttack"], W.Host.CallLog.Skip(before).ToList());

        // The jump button asks only for the control call, and jumps while held.
        before = W.Host.CallLog.Count;
        var jump = CenterOf("Jump");
        PointerTo(jump, true);
        Assert.Contains("Move 0 0 jump", rec.At(W.Time.frameCount));
        PointerTo(jump, false);
        Assert.Equal(["ShowCtrl"], W.Host.CallLog.Skip(before).ToList());
    }

    [Fact]
    public void The_stick_moves_and_the_look_pad_turns()
    {
        var rec = Recorder();
        var stick = CenterOf("MoveStick");
        var radius = W.Find("MoveStick")!.GetComponent<RectTransform>()!.ScreenRect.Width / 2;
        PointerTo(stick - new Vector2(0, radius * 0.5f), true); // half way up
        Assert.Contains("Move 0 0.5", rec.At(W.Time.frameCount));
        PointerTo(stick + new Vector2(radius * 3, 0)); // far out to the right: cut to the rim
        Assert.Contains("Move 1 0", rec.At(W.Time.frameCount));
        PointerTo(stick, false);
        Assert.Contains("Move 0 0", rec.At(W.Time.frameCount));

        var pad = CenterOf("LookPad");
        PointerTo(pad, true);
        PointerTo(pad + new Vector2(20, 0)); // past the drag threshold
        PointerTo(pad + new Vector2(50, -10));
        float step = 30 * TouchLookPad.UnitsPerPixel * MobileController.DefaultAimSensitivity;
        Assert.Contains(FormattableString.Invariant($"Aim {step:0.####} {10 * TouchLookPad.UnitsPerPixel * MobileController.DefaultAimSensitivity:0.####}"), rec.At(W.Time.frameCount));
        _f.Frames(1);
        Assert.Contains("Aim 0 0", rec.At(W.Time.frameCount)); // no drag this frame: no look
        PointerTo(pad + new Vector2(50, -10), false);
        // A pixel dragged turns the view as far as a pixel of mouse.
        Assert.Equal(GameInput.LookDegreesPerPixel, TouchLookPad.UnitsPerPixel * MobileController.DefaultAimSensitivity * 15, 5);
    }

    [Fact]
    public void Auto_run_runs_until_the_stick_lets_go_and_then_the_toggle_goes_off_without_its_event()
    {
        var toggle = W.Find("RunToggle")!.GetComponent<Toggle>()!;
        int events = 0;
        toggle.OnValueChanged.AddListener(_ => events++);
        var start = _f.Mine.Transform.Position;
        Tap("RunToggle");
        Assert.True(toggle.IsOn);
        Assert.Equal(1, events);
        Assert.Equal(1, _f.Controller.verticalAxis);
        _f.Frames(60);
        Assert.True(_f.Mine.Sprint);
        Assert.True(Vector3.Distance(start, _f.Mine.Transform.Position) > 2, "auto-run carries the character forward");

        var stick = CenterOf("MoveStick");
        PointerTo(stick + new Vector2(30, -20), true); // steering (with some forward) takes over
        Assert.True(_f.Controller.run);
        PointerTo(stick, false);
        _f.Frames(1);
        Assert.Equal(0, _f.Controller.verticalAxis);
        Assert.False(toggle.IsOn);
        Assert.Equal(1, events);
    }

    [Fact]
    public void The_get_out_button_shows_two_seconds_after_boarding_and_goes_when_used()
    {
        var button = W.Objects.FindIncludingInactive("OutPlaneButton");
        _f.On(() => _mc.ShowOutPlaneButton1());
        _f.Frames(60);
        Assert.False(button!.ActiveSelf);
        _f.Frames(70);
        Assert.True(button.ActiveSelf);
        int before = W.Host.CallLog.Count;
        Tap("OutPlaneButton");
        Assert.False(button.ActiveSelf);
        Assert.Equal(["ShowYS", "ShowBanner", "ShowCtrl"], W.Host.CallLog.Skip(before).ToList());
    }

    [Fact]
    public void The_view_and_zoom_buttons_reach_the_controller()
    {
        _f.On(() => _f.Match.NetworkView = GameView.Both);
        Tap("Button(View)");
        _f.Frames(1);
        Assert.Equal(PlayerViewType.ThirdView, _f.View.View);
        Tap("Button(Side)");
        Assert.Equal(-1, _f.Rig.ThirdViewInvert);
        var inv = _f.Mine.inventory!;
        _f.On(() =>
        {
            inv.RemoveAllItem();
            inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!, 1, 30, 0);
            inv.ServerToggleUse(0);
        });
        _f.Frames(3);
        Tap("Button(Zoom)");
        Assert.True(_f.Controller.zooming);
        Tap("Button(Zoom)");
        Assert.False(_f.Controller.zooming);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_the_layer_off_stops_the_character_where_it_is(bool disable)
    {
        var inv = _f.Mine.inventory!;
        _f.On(() =>
        {
            inv.RemoveAllItem();
            inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!, 1, 30, 0);
            inv.ServerToggleUse(0);
        });
        _f.Frames(3);
        Tap("RunToggle");
        PointerTo(CenterOf("Touch Fire1"), true);
        _f.Frames(5);
        var gun = (FPSWeaponEquipment)inv.FPSEquipment!;
        Assert.True(gun.OnFire1);
        Assert.True(_f.Mine.Motor!.inputMoveDirection.Length() > 0);
        if (disable) _f.On(() => _mc.Enabled = false);
        else _f.On(() => Vandra.IsMobile = false);
        _f.Frames(2);
        Assert.Equal(0, _f.Controller.verticalAxis);
        Assert.False(W.Objects.FindIncludingInactive("RunToggle")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(Vector3.Zero, _f.Mine.Motor.inputMoveDirection);
        Assert.False(gun.OnFire1);
        Assert.Equal(!disable, !W.Objects.FindIncludingInactive("MoveStick")!.ActiveSelf);
        W.Input.InjectMouseButton(MouseButton.Left, false);
    }

    [Fact]
    public void No_touch_control_covers_the_huds_compass_minimap_gauges_or_ammunition()
    {
        PlayerHUDCanvas hud = null!;
        _f.On(() => hud = HudScene.Build(W));
        hud.MiniMap!.SetActive(true); // as on board and after
        hud.MatchStatus!.SetActive(true);
        _mc.OutPlaneButton!.SetActive(true); // as two seconds after boarding
        _f.Frames(2);
        W.UI.Layout();
        var all = hud.GetComponentsInChildren<RectTransform>(true);
        Rect RectOf(string name) => all.Single(r => r.GameObject.Name == name).ScreenRect;
        var hudParts = new[] { "Compass", "MiniMap", "StatusPanel", "AmmoPanel", "MatchStatus" };
        var touch = W.Find(TouchLayout.CanvasName)!;
        var controls = touch.GetComponentsInChildren<Button>(true).Select(b => (b.GameObject.Name, b.GetComponent<RectTransform>()!))
            .Concat(touch.GetComponentsInChildren<TouchButton>(true).Select(b => (b.GameObject.Name, b.GetComponent<RectTransform>()!)))
            .Append(("MoveStick", W.Find("MoveStick")!.GetComponent<RectTransform>()!))
            .ToList();
        Assert.True(controls.Count >= 10, $"only {controls.Count} touch controls found");
        foreach (var (name, rt) in controls)
            foreach (var part in hudParts)
            {
                var overlap = rt.ScreenRect.Intersect(RectOf(part));
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{name} {rt.ScreenRect} covers the HUD's {part} {RectOf(part)}");
            }
    }
}
