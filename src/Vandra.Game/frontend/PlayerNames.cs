namespace Vandra.Game.Frontend;

/// <summary>Player-name rules: trimmed, not empty, at most 16 characters, no separators, tags or control characters.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;
    public const string MsgEmpty = "名字不能为空!";
    public const string MsgTooLong = "名字不能超过16个字符!";
    public const string MsgBadChars = "名字不能包含特殊字符!";

    /// <summary>Null when the name is acceptable (trimmed into <paramref name="name"/>), else the message to show.</summary>
    public static string? Validate(string? raw, out string name)
    {
        name = (raw ?? "").Trim();
        if (name.Length == 0) return MsgEmpty;
        foreach (var c in name)
            if (c is '^' or ',' or '|' or '<' or '>' || char.IsControl(c)) return MsgBadChars;
        if (new StringInfo(name).LengthInTextElements > MaxLength) return MsgTooLong;
        return null;
    }

    /// <summary>A proposed name, drawn from the world's generator.</summary>
    public static string RandomName(SeededRandom random) =>
        "Player_" + random.Next(100, 10000).ToString(CultureInfo.InvariantCulture);
}
