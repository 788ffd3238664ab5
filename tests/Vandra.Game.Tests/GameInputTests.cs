using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>The game's named axes and buttons, as the executable installs them.</summary>
public class GameInputTests : GameTest
{
    public GameInputTests() => GameSetup.Install(World, new GameConfig { Headless = true });

    private InputSystem Input => World.Input;

    [Theory]
    [InlineData("Horizontal", Key.D, 1f)]
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Horizontal", Key.Right, 1f)]
    [InlineData("Horizontal", Key.Left, -1f)]
    [InlineData("Vertical", Key.W, 1f)]
    [InlineData("Vertical", Key.S, -1f)]
    [InlineData("Vertical", Key.Up, 1f)]
    [InlineData("Vertical", Key.Down, -1f)]
    [InlineData("Vertical", Key.D, 0f)]
    [InlineData("Touch X", Key.D, 0f)]
    public void Movement_axes_follow_their_keys(string axis, Key key, float expected)
    {
        Input.InjectKey(key, true);
        Tick();
        Assert.Equal(expected, Input.GetAxis(axis));
    }

    [Theory]
    [InlineData("Jump", Key.Space, null, true)]
    [InlineData("Jump", Key.Return, null, false)]
    [InlineData("Fire1", Key.None, MouseButton.Left, true)]
    [InlineData("Fire1", Key.None, MouseButton.Right, false)]
    [InlineData("Fire2", Key.None, MouseButton.Right, true)]
    [InlineData("Fire2", Key.None, MouseButton.Left, false)]
    [InlineData("Touch Fire1", Key.Space, MouseButton.Left, false)]
    [InlineData("Map", Key.M, null, true)]
    [InlineData("Scoreboard", Key.N, null, true)]
    [InlineData("Chat", Key.Return, null, true)]
    [InlineData("Chat", Key.M, null, false)]
    public void Buttons_follow_their_keys_and_mouse_buttons(string button, Key key, MouseButton? mouse, bool expected)
    {
        if (key != Key.None) Input.InjectKey(key, true);
        if (mouse is { } m) Input.InjectMouseButton(m, true);
        Tick();
        Assert.Equal(expected, Input.GetButtonDown(button));
        Assert.Equal(expected, Input.GetButton(button));
    }

    [Fact]
    public void Mouse_look_follows_the_pointer_unclamped_with_up_positive()
    {
        var delta = new Vector2(40, -30); // right and up, in screen pixels
        Input.Device = f => f.MouseDelta = delta;
        Tick();
        Assert.Equal(4f, Input.GetAxis(GameInput.MouseX), 5);
        Assert.Equal(3f, Input.GetAxis(GameInput.MouseY), 5);
        delta = Vector2.Zero;
        Tick();
        Assert.Equal(0f, Input.GetAxis(GameInput.MouseX));
    }

    [Fact]
    public void The_touch_names_read_only_what_the_on_screen_controls_set()
    {
        Input.InjectKey(Key.Space, true);
        Input.InjectMouseButton(MouseButton.Left, true);
        Input.Device = f => f.MouseDelta = new Vector2(50, 50);
        Input.SetVirtualAxis(GameInput.TouchX, 7.5f);
        Input.SetVirtualAxis(GameInput.TouchY, -2f);
        Input.SetVirtualAxis(GameInput.Horizontal, 3f);
        Tick();
        Assert.Equal(7.5f, Input.GetAxis(GameInput.TouchX)); // a drag, not clamped
        Assert.Equal(-2f, Input.GetAxis(GameInput.TouchY));
        Assert.Equal(1f, Input.GetAxis(GameInput.Horizontal)); // a stick, clamped
        Assert.False(Input.GetButton(GameInput.TouchFire1));
        Input.SetVirtualButton(GameInput.TouchFire1, true);
        Tick();
        Assert.True(Input.GetButton(GameInput.TouchFire1));
    }
}
