using Vandra.Game.Content;
using Vandra.Game.Frontend;
using Vandra.Game.Match;

namespace Vandra.Game.Network;

/// <summary>
/// The run's choices given on the command line, applied once the menu is up: the level, the number of
/// fighters, a single-player match started at once, and the playable character every start needs. A
/// choice the profile does not allow ends the run with a message and exit status 1.
/// </summary>
internal static class CommandLineStart
{
    /// <summary>Applies the level and the fighter count; false when the run was refused.</summary>
    public static bool Prepare(MainMenuManager menu, GameConfig c)
    {
        var lm = Vandra.levelManager;
        if (c.Level is { } level)
        {
            if (lm?.GetLevel(level) is not { } preset)
                return Refuse(menu, c, "--level: there is no level " + level.ToString(CultureInfo.InvariantCulture)
                    + " (levels 0 to " + ((lm?.LevelPresets.Length ?? 1) - 1).ToString(CultureInfo.InvariantCulture) + ")");
            if (lm.IsLocked(level))
                return Refuse(menu, c, "--level: level " + level.ToString(CultureInfo.InvariantCulture) + " (" + preset.LevelName + ") is locked in this profile");
            menu.SceneStart = level;
        }
        var gm = Vandra.gameManager;
        int? bots = c.Bots ?? (c.Single ? GameConfig.SingleBots : null);
        if (gm != null && bots is { } n)
        {
            int max = gm.BotMax;
            if (lm?.GetLevel(menu.SceneStart) is { } p) max = Math.Min(max, Math.Max(0, p.maxCount - 1));
            gm.BotNumber = Math.Clamp(n, 0, max);
        }
        return true;
    }

    /// <summary>The run's reason for refusing a start given by <paramref name="option"/> without a playable character.</summary>
    public static string NoCharacter(string option) =>
        option + ": this profile has no playable character; run the game without " + option + " and create one first";

    /// <summary>True when the selected character can be played; otherwise the run is refused with the reason.</summary>
    public static bool RequirePlayable(MainMenuManager menu, GameConfig c, string option)
    {
        var cm = Vandra.characterManager;
        return cm == null || cm.SelectedIsPlayable || Refuse(menu, c, NoCharacter(option));
    }

    /// <summary>Starts the single-player match; a headless run ends with status 0 once the match is decided.</summary>
    public static void StartSingle(MainMenuManager menu, GameConfig c)
    {
        if (!RequirePlayable(menu, c, "--single")) return;
        var gm = Vandra.gameManager;
        string? name = c.PlayerName is { Length: > 0 } n ? n : null;
        if (c.Headless)
        {
            var world = menu.World;
            MatchResult.Of(world).Ended += _ =>
            {
                c.ExitStatus ??= 0;
                world.Quit();
            };
        }
        menu.StartSinglePlayer();
        // The chosen character brings its own name; the one given for this run wins.
        if (name != null && gm != null) gm.UserName = name;
    }

    private static bool Refuse(MainMenuManager menu, GameConfig c, string text)
    {
        Log.Error(text);
        c.ExitStatus = 1;
        menu.World.Quit();
        return false;
    }
}
