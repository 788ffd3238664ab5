namespace Vandra.Game.Frontend;

/// <summary>
/// The line under a form field saying why its value cannot be used. Fields are checked when they
/// are used or left, never per keystroke, and a refused value stays in the field as typed.
/// </summary>
public static class FieldMessage
{
    /// <summary>Shows <paramref name="message"/> under the field, or hides the line for null; returns whether the value is good.</summary>
    public static bool Set(Text? line, string? message)
    {
        if (line != null && line)
        {
            if (message != null) line.text = message;
            if (line.GameObject.ActiveSelf != (message != null)) line.GameObject.SetActive(message != null);
        }
        return message == null;
    }
}
