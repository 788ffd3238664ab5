namespace Vandra.Game.Match;

/// <summary>One participant's end in a battle-royale match, in the order the server saw them.</summary>
/// <param name="Name">the character's name ("fighter" for an unnamed fighter)</param>
/// <param name="NetID">the player's network id; -1 for a fighter</param>
/// <param name="Rank">participants alive at the death, plus one</param>
/// <param name="GameTime">seconds since the match began</param>
public readonly record struct Elimination(string Name, int NetID, int Rank, float GameTime);

/// <summary>
/// The server's record of the battle-royale match being played in a world: every elimination with its
/// rank, the participants at the battle start and, once decided, the end. Started afresh by each match.
/// </summary>
public sealed class MatchResult
{
    public readonly List<Elimination> Eliminations = new();
    /// <summary>Participants (players and fighters) at the battle start.</summary>
    public int Participants { get; internal set; }
    public bool IsOver { get; private set; }
    /// <summary>The last one alive; null when nobody was (the last ones died in one frame).</summary>
    public string? Winner { get; private set; }
    /// <summary>The winner's network id: -1 for a fighter or no winner.</summary>
    public int WinnerNetID { get; private set; } = -1;
    /// <summary>Seconds from the start of the match to its end.</summary>
    public float GameTime { get; private set; }

    /// <summary>Raised once when the match is decided.</summary>
    public event Action<MatchResult>? Ended;

    public static MatchResult Of(World world) => world.Services.GetOrAdd<MatchResult>();

    internal void Begin()
    {
        Eliminations.Clear();
        Participants = 0;
        IsOver = false;
        Winner = null;
        WinnerNetID = -1;
        GameTime = 0;
    }

    internal void End(string? winner, int winnerNetID, float gameTime)
    {
        if (IsOver) return;
        IsOver = true;
        Winner = winner;
        WinnerNetID = winner == null ? -1 : winnerNetID;
        GameTime = gameTime;
        try { Ended?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "match end"); }
    }

    /// <summary>The closing line: "match over: winner NAME, N participants, M:SS game time" (or "no winner").</summary>
    public string Summary() =>
        "match over: " + (Winner == null ? "no winner" : "winner " + Winner) + ", "
        + Participants.ToString(CultureInfo.InvariantCulture) + " participants, " + SafeZone.Clock(GameTime) + " game time";
}
