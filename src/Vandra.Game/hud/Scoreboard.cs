using Vandra.Game.Match;

namespace Vandra.Game.Hud;

/// <summary>A team's heading row on the scoreboard.</summary>
public sealed class GUITeamBar : Component
{
    public Text? TeamName;
}

/// <summary>A player's row on the scoreboard: name (shown literally), kills and deaths.</summary>
public sealed class GUIScoreBar : Component
{
    /// <summary>The name label (it hides the component's own name; the row's object keeps its name).</summary>
    public new Text? Name;
    public Text? Kills;
    public Text? Deads;
    public PlayerData Player;
    private PlayerData? _shown;

    protected override void Update()
    {
        if (_shown is { } s && s == Player) return;
        _shown = Player;
        if (Name != null) Name.text = Player.Name ?? "";
        if (Kills != null) Kills.text = Player.Score.ToString(CultureInfo.InvariantCulture);
        if (Deads != null) Deads.text = Player.Dead.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Fills the scoreboard panel from the players list: for every named team in list order a team row,
/// then a row for each of its players. Players whose team is empty or not in the team list get no row.
/// Built when the panel opens, and again whenever the list changes while it is open.
/// </summary>
public sealed class GUIScoreBarLoader : Component
{
    /// <summary>The list container.</summary>
    public RectTransform? Canvas;
    /// <summary>Makes a player row under the given parent.</summary>
    public Func<Transform, GUIScoreBar>? GUIScoreTemplate;
    /// <summary>Makes a team row under the given parent.</summary>
    public Func<Transform, GUITeamBar>? GUITeamTemplate;
    public float RowHeight = 34;
    /// <summary>Shown on a team row before the team's name.</summary>
    public string TeamCaption = "队伍 ";
    private string? _drawnFrom;

    protected override void OnEnable() => DrawScoreboard();

    protected override void Update()
    {
        var players = Players();
        if (players != null && !ReferenceEquals(players.PlayersData, _drawnFrom)) DrawScoreboard();
    }

    private static PlayersManager? Players() => (Vandra.NetworkGameplay as NetworkGameplayManager)?.playersManager;

    public void DrawScoreboard()
    {
        var players = Players();
        if (players == null || Canvas == null || GUIScoreTemplate == null || GUITeamTemplate == null) return;
        _drawnFrom = players.PlayersData;
        ClearCanvas();
        int row = 0;
        foreach (var team in players.TeamsList)
        {
            if (string.IsNullOrEmpty(team)) continue;
            var t = GUITeamTemplate(Canvas.Transform);
            if (t.TeamName != null) t.TeamName.text = TeamCaption + team;
            Place(t, row++);
            foreach (var p in players.PlayerList)
            {
                if (p.Team != team) continue;
                var r = GUIScoreTemplate(Canvas.Transform);
                r.Player = p;
                Place(r, row++);
            }
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, row * RowHeight);
    }

    private void Place(Component c, int row)
    {
        var rt = c.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2(0, row * RowHeight);
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var child in Canvas.Transform.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            World.Destroy(child.GameObject);
        }
    }
}
