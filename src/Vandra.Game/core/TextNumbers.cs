namespace Vandra.Game;

/// <summary>Numbers read from the game's comma-separated texts (players list, inventory, save data).</summary>
public static class TextNumbers
{
    /// <summary>The integer in <paramref name="s"/> (invariant culture); 0 when it does not parse.</summary>
    public static int ParseInt(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
