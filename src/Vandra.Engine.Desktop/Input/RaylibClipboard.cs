using Raylib_cs;

namespace Vandra.Engine.Desktop.Input;

/// <summary>The system clipboard through the window (X11 selections, Wayland, Windows, macOS).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
