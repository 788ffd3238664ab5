using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Desktop.Input;

namespace Vandra.Engine.Desktop.Tests;

/// <summary>The input polled before the wait between frames, added to the frame read after it.</summary>
public class InputCarryTests
{
    [Fact]
    public void A_tap_that_ended_during_the_wait_is_seen_and_motion_wheel_and_text_add_up_in_order()
    {
        var earlier = new InputFrame { MouseDelta = new Vector2(3, -1), Scroll = 1, HasMouse = true };
        earlier.KeysDown.Add(Key.Space);
        earlier.KeysDown.Add(Key.W);
        earlier.MouseButtons[(int)MouseButton.Left] = true;
        earlier.Text.AddRange("ab");
        // Later: Space and the button are up again, W still held, D pressed, more motion and text.
        var later = new InputFrame { MouseDelta = new Vector2(2, 5), Scroll = -0.5f, MousePosition = new Vector2(40, 30) };
        later.KeysDown.Add(Key.W);
        later.KeysDown.Add(Key.D);
        later.Text.AddRange("c");

        DesktopInput.Merge(later, earlier);

        Assert.Equal(new HashSet<Key> { Key.Space, Key.W, Key.D }, later.KeysDown);
        Assert.True(later.MouseButtons[(int)MouseButton.Left]);
        Assert.False(later.MouseButtons[(int)MouseButton.Right]);
        Assert.Equal(new Vector2(5, 4), later.MouseDelta);
        Assert.Equal(0.5f, later.Scroll);
        Assert.Equal("abc", new string(later.Text.ToArray()));
        Assert.Equal(new Vector2(40, 30), later.MousePosition); // where the pointer is now
        Assert.True(later.HasMouse);
    }
}
