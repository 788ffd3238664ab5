namespace Vandra.Game.Content;

/// <summary>
/// The game's named virtual axes and buttons and their default keys. The input components read
/// these names; the on-screen controls feed the same names through the virtual values, and the
/// touch-only names ("Touch X", "Touch Y", "Touch Fire1") have no device binding.
/// </summary>
public static class GameInput
{
    /// <summary>Movement stick sideways, −1..1: D/A or Right/Left.</summary>
    public const string Horizontal = "Horizontal";
    /// <summary>Movement stick forward, −1..1: W/S or Up/Down.</summary>
    public const string Vertical = "Vertical";
    /// <summary>Look, horizontal: mouse movement (positive to the right).</summary>
    public const string MouseX = "Mouse X";
    /// <summary>Look, vertical: mouse movement (positive upwards).</summary>
    public const string MouseY = "Mouse Y";
    /// <summary>Look pad, horizontal drag (on-screen only).</summary>
    public const string TouchX = "Touch X";
    /// <summary>Look pad, vertical drag (on-screen only).</summary>
    public const string TouchY = "Touch Y";
    /// <summary>Jump (held): Space.</summary>
    public const string Jump = "Jump";
    /// <summary>Fire (held): left mouse button.</summary>
    public const string Fire1 = "Fire1";
    /// <summary>Secondary action, scope (pressed): right mouse button.</summary>
    public const string Fire2 = "Fire2";
    /// <summary>On-screen fire button (held).</summary>
    public const string TouchFire1 = "Touch Fire1";
    /// <summary>Close the top pop-up or go back one page (pressed): Escape.</summary>
    public const string Cancel = "Cancel";
    /// <summary>Open or close the full-screen map in a match (pressed): M.</summary>
    public const string Map = "Map";
    /// <summary>Open or close the scoreboard in a match (pressed): N.</summary>
    public const string Scoreboard = "Scoreboard";
    /// <summary>Open the chat line in a match (pressed): Return. While the line has focus, Return sends.</summary>
    public const string Chat = "Chat";

    /// <summary>Look units per pixel of mouse movement.</summary>
    public const float MouseLookScale = 0.1f;

    /// <summary>Defines every name above with its default binding.</summary>
    public static void Install(InputSystem input)
    {
        input.DefineAxis(Horizontal, Key.D, Key.A, Key.Right, Key.Left);
        input.DefineAxis(Vertical, Key.W, Key.S, Key.Up, Key.Down);
        input.DefinePointerAxis(MouseX, PointerAxis.X, MouseLookScale);
        // Screen y grows downwards; moving the mouse up looks up.
        input.DefinePointerAxis(MouseY, PointerAxis.Y, -MouseLookScale);
        input.DefineVirtualAxis(TouchX);
        input.DefineVirtualAxis(TouchY);
        input.DefineButton(Jump, Key.Space);
        input.DefineButton(Fire1, MouseButton.Left);
        input.DefineButton(Fire2, MouseButton.Right);
        input.DefineButton(TouchFire1);
        input.DefineButton(Cancel, Key.Escape);
        input.DefineButton(Map, Key.M);
        input.DefineButton(Scoreboard, Key.N);
        input.DefineButton(Chat, Key.Return);
    }
}
