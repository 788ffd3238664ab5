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
    /// <summary>Close the top pop-up or go back one page (pressed): Escape. In a match: the in-match menu.</summary>
    public const string Cancel = "Cancel";
    /// <summary>Sprint (held): LeftShift.</summary>
    public const string Sprint = "Sprint";
    /// <summary>Change stance (pressed): C.</summary>
    public const string Crouch = "Crouch";
    /// <summary>Leave the vehicle or the plane, open the parachute, then use what is looked at (pressed): F.</summary>
    public const string Use = "Use";
    /// <summary>First person ⇄ third person (pressed): V.</summary>
    public const string SwitchView = "Switch View";
    /// <summary>Switch the shoulder of the third-person camera (pressed): B.</summary>
    public const string SwitchShoulder = "Switch Shoulder";
    /// <summary>Reload (pressed): R.</summary>
    public const string Reload = "Reload";
    /// <summary>Open or close the inventory in a match (pressed): Tab.</summary>
    public const string Inventory = "Inventory";
    /// <summary>Open or close the craft page in a match (pressed): E.</summary>
    public const string Craft = "Craft";
    /// <summary>Open or close the full-screen map in a match (pressed): M.</summary>
    public const string Map = "Map";
    /// <summary>Open or close the scoreboard in a match (pressed): N.</summary>
    public const string Scoreboard = "Scoreboard";
    /// <summary>Open the chat line in a match (pressed): Return. While the line has focus, Return sends.</summary>
    public const string Chat = "Chat";

    /// <summary>The look controller's default sensitivity: degrees turned per unit of look input.</summary>
    public const float LookSensitivity = 15f;
    /// <summary>Degrees the view turns per pixel of mouse movement at <see cref="LookSensitivity"/>.</summary>
    public const float LookDegreesPerPixel = 0.15f;
    /// <summary>Look units per pixel of mouse movement (the raw pointer delta, the same at any frame rate).</summary>
    public const float MouseLookScale = LookDegreesPerPixel / LookSensitivity;

    // Rebindable actions: stored ids, captions on the settings page, default keys.
    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";

    /// <summary>The keys the player can rebind ("按键设置"), with the default table.</summary>
    public static readonly IReadOnlyList<KeyAction> Actions =
    [
        new(MoveForward, "前进", Key.W),
        new(MoveBack, "后退", Key.S),
        new(MoveLeft, "向左", Key.A),
        new(MoveRight, "向右", Key.D),
        new(Jump, "跳跃", Key.Space),
        new(Map, "地图", Key.M),
        new(Scoreboard, "计分板", Key.N),
    ];

    /// <summary>
    /// Keys no action may take: Escape (menu, back), Return (chat), F12 (the log), and the arrow keys,
    /// which stay the second movement keys whatever the first ones are.
    /// </summary>
    public static readonly IReadOnlyList<Key> Reserved = [Key.Escape, Key.Return, Key.F12, Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>Defines every name above with its default binding.</summary>
    public static void Install(InputSystem input)
    {
        ApplyBindings(input, a => a.Default);
        input.DefinePointerAxis(MouseX, PointerAxis.X, MouseLookScale);
        // Screen y grows downwards; moving the mouse up looks up.
        input.DefinePointerAxis(MouseY, PointerAxis.Y, -MouseLookScale);
        input.DefineVirtualAxis(TouchX);
        input.DefineVirtualAxis(TouchY);
        input.DefineButton(Fire1, MouseButton.Left);
        input.DefineButton(Fire2, MouseButton.Right);
        input.DefineButton(TouchFire1);
        input.DefineButton(Cancel, Key.Escape);
        input.DefineButton(Sprint, Key.LeftShift);
        input.DefineButton(Crouch, Key.C);
        input.DefineButton(Use, Key.F);
        input.DefineButton(SwitchView, Key.V);
        input.DefineButton(SwitchShoulder, Key.B);
        input.DefineButton(Reload, Key.R);
        input.DefineButton(Inventory, Key.Tab);
        input.DefineButton(Craft, Key.E);
        input.DefineButton(Chat, Key.Return);
    }

    /// <summary>Defines the rebindable names with the keys <paramref name="keyOf"/> gives each action.</summary>
    public static void ApplyBindings(InputSystem input, Func<KeyAction, Key> keyOf)
    {
        Key K(string id)
        {
            foreach (var a in Actions) if (a.Id == id) return keyOf(a);
            throw new ArgumentException($"no key action '{id}'");
        }
        input.DefineAxis(Horizontal, K(MoveRight), K(MoveLeft), Key.Right, Key.Left);
        input.DefineAxis(Vertical, K(MoveForward), K(MoveBack), Key.Up, Key.Down);
        input.DefineButton(Jump, K(Jump));
        input.DefineButton(Map, K(Map));
        input.DefineButton(Scoreboard, K(Scoreboard));
    }

    /// <summary>Defines the rebindable names with the player's bindings.</summary>
    public static void ApplyBindings(InputSystem input, GameSettings settings) => ApplyBindings(input, a => settings.KeyOf(a.Id));

    /// <summary>A key as the settings page shows it: "空格", "W", "1", "F5", "左Shift".</summary>
    public static string KeyCaption(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Space => "空格",
        Key.LeftShift => "左Shift", Key.RightShift => "右Shift",
        Key.LeftControl => "左Ctrl", Key.RightControl => "右Ctrl",
        Key.LeftAlt => "左Alt", Key.RightAlt => "右Alt",
        Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]",
        Key.Backslash => "\\", Key.Grave => "`",
        _ => key.ToString(),
    };
}
