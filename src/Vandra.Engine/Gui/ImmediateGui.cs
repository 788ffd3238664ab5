using System.Numerics;

namespace Vandra.Engine;

public enum GuiCommandKind { Label, Box, Button }

/// <summary>One element drawn by the immediate-mode pass this frame, in screen pixels.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, float FontSize, Color32 Color);

/// <summary>
/// Small immediate-mode GUI for the GUI pass: labels, boxes and buttons in screen pixels.
/// Commands are recorded each pass and drawn by the backend; a button reports a click made on
/// its rectangle in this frame.
/// </summary>
public sealed class ImmediateGui
{
    private readonly World _world;
    private readonly List<GuiCommand> _commands = new();

    internal ImmediateGui(World world) { _world = world; }

    public IReadOnlyList<GuiCommand> Commands => _commands;
    public Color32 Color { get; set; } = Color32.White;
    public float FontSize { get; set; } = 16;

    internal void BeginPass() { _commands.Clear(); Color = Color32.White; }
    internal void EndPass() { }

    public void Label(Rect r, string text) => _commands.Add(new GuiCommand(GuiCommandKind.Label, r, text ?? "", FontSize, Color));
    public void Box(Rect r, string text = "") => _commands.Add(new GuiCommand(GuiCommandKind.Box, r, text ?? "", FontSize, Color));

    public bool Button(Rect r, string text)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Button, r, text ?? "", FontSize, Color));
        var input = _world.Input;
        return input.GetMouseButtonUp(MouseButton.Left) && r.Contains(input.MousePosition) && !_world.UI.PointerOverUI;
    }

    /// <summary>Texts of the labels and buttons drawn in the last pass.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var c in _commands) if (c.Text.Length > 0) yield return c.Text;
    }

    public Vector2 ScreenSize => new(_world.Screen.Width, _world.Screen.Height);
}
