using Vandra.Engine.Networking;
using Vandra.Game.Frontend;
using Vandra.Game.Network;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>One row of the players list.</summary>
public record struct PlayerData(int ID, int Score, string Team, int Dead, string Name);

/// <summary>
/// The match rules object of a level: synchronised match state, eliminations and the win told to the
/// player concerned, banner texts, and the chat log.
/// </summary>
public class NetworkGameplayManager : NetworkBehaviour, IMatchManager, IMatchPlayerList
{
    /// <summary>
    /// A client's report of itself: it names itself, but its team is the one the server gave its
    /// character and its kills and deaths are the server's count, whatever the report claims.
    /// </summary>
    void IMatchPlayerList.UpdatePlayerInfo(int id, int score, bool dead, string name, string team, string version)
    {
        var pm = playersManager;
        if (pm == null) return;
        if (!pm.HasPlayer(id)) { pm.UpdatePlayerInfo(id, 0, 0, name, "", version, true); return; }
        var known = pm.GetPlayerData(id);
        pm.UpdatePlayerInfo(id, 0, known.Dead, name, known.Team, version, true);
        pm.AddScore(id, known.Score, 0);
    }

    protected const int MatchSyncCount = 4;
    public PlayersManager? playersManager;
    public ScoreManager? scoreManager;
    public bool MapEnabled = true;
    public GameView View = GameView.FPS;
    public int PlayersAlive;
    public int PlayersAliveMax;
    public int EndgameRanked;
    public bool IsBattleStart;
    public bool IsBattleEnded;
    /// <summary>The kind of match, which sets the team and respawn rules (<see cref="TryGiveTeam"/>, <see cref="MayRespawn"/>).</summary>
    public LevelType Mode = LevelType.BattleRoyale;
    /// <summary>The teams of a team deathmatch, one per team button.</summary>
    public static readonly byte[] DeathmatchTeams = [1, 2];
    /// <summary>The match's chat: the lines this machine received, and the server's checks of what is sent.</summary>
    public readonly MatchChat chatLog = new();
    public string BroadcastText = "";
    public float BroadcastUntil;
    public bool GameOverShown { get; private set; }

    public GameView NetworkView { get => View; set => SetSyncVar(ref View, value, 0); }
    public int NetworkPlayersAlive { get => PlayersAlive; set => SetSyncVar(ref PlayersAlive, value, 1); }
    public int NetworkPlayersAliveMax { get => PlayersAliveMax; set => SetSyncVar(ref PlayersAliveMax, value, 2); }
    public bool NetworkIsBattleStart
    {
        get => IsBattleStart;
        set
        {
            bool old = IsBattleStart;
            SetSyncVar(ref IsBattleStart, value, 3);
            // The hook runs on every machine with a client side; a dedicated server (or an unspawned object) runs it here.
            if (old != value && !IsClient) OnBattleStartChanged(value);
        }
    }

    /// <summary>Whether characters can be hurt: from the battle start on (a sandbox: always).</summary>
    public virtual bool BattleOn => IsBattleStart;

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (NetworkGameplayManager m) => ref m.View);
        vars.Add(1, static (NetworkGameplayManager m) => ref m.PlayersAlive);
        vars.Add(2, static (NetworkGameplayManager m) => ref m.PlayersAliveMax);
        vars.Add(3, static (NetworkGameplayManager m) => ref m.IsBattleStart, static (m, _, n) => m.OnBattleStartChanged(n));
    }

    /// <summary>On every machine when the synchronised battle flag changes (a late joiner included): this machine's game record follows it.</summary>
    protected virtual void OnBattleStartChanged(bool started)
    {
        var gm = Vandra.gameManager;
        if (gm != null) gm.IsBattleStart = started;
    }

    /// <summary>The match manager of a world, if its scene has one.</summary>
    public static NetworkGameplayManager? Of(World world) => world.FindObjectOfType<NetworkGameplayManager>();

    protected override void Awake()
    {
        playersManager ??= GetComponent<PlayersManager>();
        scoreManager ??= GetComponent<ScoreManager>();
        Vandra.NetworkGameplay = this;
        var gm = Vandra.gameManager;
        if (gm != null) { gm.IsBattleStart = false; gm.IsPlaying = true; }
    }

    protected override void Start()
    {
        var gm = Vandra.gameManager;
        if (gm != null && IsServer) NetworkView = gm.GameViewType;
    }

    /// <summary>While a match runs, each client gets the other characters and the shots it needs (<see cref="ViewInterest"/>).</summary>
    public override void OnStartServer()
    {
        if (Net is { } net) net.Interest ??= new ViewInterest();
    }

    public override void OnStopServer()
    {
        if (Net is { Interest: ViewInterest } net) net.Interest = null;
    }

    protected override void Update()
    {
        var gm = Vandra.gameManager;
        if (gm != null && IsClient) gm.GameViewType = View;
    }

    // Teams and respawning: the server's rules, in this one place ---------------------------------

    /// <summary>
    /// Server: the team a player gets when it spawns asking for <paramref name="asked"/>. Battle royale
    /// and sandbox have no teams: everyone gets 0 whatever it asks. A team deathmatch gives the team of
    /// the button the player pressed, and refuses anything but its two teams.
    /// </summary>
    public bool TryGiveTeam(byte asked, out byte team)
    {
        if (Mode != LevelType.TeamDeathmatch) { team = 0; return true; }
        team = asked;
        return Array.IndexOf(DeathmatchTeams, asked) >= 0;
    }

    /// <summary>
    /// Server: whether a dead character may come back now in <paramref name="team"/>. The team must be
    /// one the match gives (<see cref="TryGiveTeam"/>). With automatic respawn (the player registry's
    /// <c>AutoRespawn</c>) it waits <c>AutoRespawnDelay</c> from the death on the server's clock;
    /// otherwise a team deathmatch or sandbox brings it back at once and a battle royale never does.
    /// </summary>
    public bool MayRespawn(byte team, float diedAt)
    {
        if (!TryGiveTeam(team, out var given) || given != team) return false;
        var registry = World.FindObjectOfType<PlayerManager>(true);
        if (registry is { AutoRespawn: true }) return Time.time >= diedAt + registry.AutoRespawnDelay;
        return Mode is LevelType.TeamDeathmatch or LevelType.Sandbox;
    }

    /// <summary>The tag of every participant's character, players and fighters alike.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Whether a character counts as a living participant of the match.</summary>
    public static bool IsLivingParticipant(CharacterSystem c) => c.IsAlive && c.HP > 0 && c.GameObject.CompareTag(PlayerTag);

    /// <summary>Living participants (players and fighters) other than <paramref name="victim"/>, counted now.</summary>
    public int LivingPlayersExcept(CharacterSystem? victim)
    {
        int n = 0;
        foreach (var c in CharacterSystem.All(World))
            if (c != victim && IsLivingParticipant(c)) n++;
        return n;
    }

    /// <summary>
    /// Server, once per death: the victim's rank is the number of participants still alive plus one,
    /// counted at its own death (two deaths in one frame get two ranks). A player with a connection is
    /// told its rank.
    /// </summary>
    public void CharacterKilled(CharacterSystem victim)
    {
        if (!IsServer) return;
        int rank = LivingPlayersExcept(victim) + 1;
        NetworkPlayersAlive = rank - 1;
        if (victim.NetID != -1 && victim.Owner != null) SendTarget(victim.Owner, nameof(TargetPlayerKilled), rank);
        OnEliminated(victim, rank);
    }

    /// <summary>Server: after an elimination has been ranked.</summary>
    protected virtual void OnEliminated(CharacterSystem victim, int rank) { }

    /// <summary>Server: tells the eliminated player its rank (living participants without it, plus one).</summary>
    public void PlayerKilled(NetworkConnection target, CharacterSystem? victim = null)
    {
        if (!IsServer) return;
        int rank = LivingPlayersExcept(victim) + 1;
        NetworkPlayersAlive = rank - 1;
        SendTarget(target, nameof(TargetPlayerKilled), rank);
    }

    public void PlayerWin(NetworkConnection target)
    {
        if (!IsServer) return;
        SendTarget(target, nameof(TargetPlayerWin));
    }

    public void Broadcast(string text, float sec)
    {
        if (!IsServer) return;
        SendRpc(nameof(RpcBroadcastText), text.Length > 200 ? text[..200] : text, sec);
    }

    /// <summary>Whether the match has been decided; rules without a winner never are.</summary>
    public virtual bool IsMatchOver => false;

    /// <summary>This machine's player is out or has won: the end-of-match panel opens, alone (whether it won does not change it).</summary>
    public void GameOver(bool isWin)
    {
        GameOverShown = true;
        MatchPanels.Open(World, MatchPanels.GameOverPanel);
        GameObject.SendMessage("OnGameOver", isWin);
    }

    [TargetRpc]
    private void TargetPlayerKilled(int currentRank)
    {
        World.Host.Call("ShowBanner");
        World.Host.Call("ShowYS");
        Log.Info("*** You got kill at rank " + currentRank.ToString(CultureInfo.InvariantCulture));
        EndgameRanked = currentRank;
        GameOver(false);
    }

    [TargetRpc]
    private void TargetPlayerWin()
    {
        EndgameRanked = 1;
        GameOver(true);
    }

    [ClientRpc]
    private void RpcBroadcastText([NetMaxLength(200)] string text, float sec)
    {
        sec = float.IsFinite(sec) ? Math.Clamp(sec, 0, 60) : 0;
        BroadcastText = text;
        BroadcastUntil = Time.time + sec;
        Vandra.Hud?.BroadcastingText(text, sec);
    }

    /// <summary>A chat line that reached this machine.</summary>
    public void AppendChat(string text) => chatLog.AddLog(text, Time.time);

    public void ClearChatLog() => chatLog.Clear();
}

/// <summary>The synchronised players list: ids, teams, scores, deaths and names as one text.</summary>
public sealed class PlayersManager : NetworkBehaviour
{
    /// <summary>Characters kept of a team text in the list.</summary>
    public const int MaxTeamLength = 24;
    public string PlayersData = "";
    public readonly List<string> TeamsList = new();
    public readonly List<PlayerData> PlayerList = new();

    public string NetworkPlayersData { get => PlayersData; set => SetSyncVar(ref PlayersData, value, 0); }

    protected override void DeclareSyncVars(SyncVarSet vars) =>
        vars.Add(0, static (PlayersManager m) => ref m.PlayersData, static (m, o, n) => m.ReadText(n), maxLength: 16000);

    protected override void Awake() => ClearPlayers();

    public void ClearPlayers() { TeamsList.Clear(); PlayerList.Clear(); }

    /// <summary>The record of that id, or an empty one (id 0) when there is none. Reads only.</summary>
    public PlayerData GetPlayerData(int id)
    {
        foreach (var p in PlayerList) if (p.ID == id) return p;
        return new PlayerData(0, 0, "", 0, "");
    }

    public bool HasPlayer(int id) => PlayerList.Exists(p => p.ID == id);

    public void AddPlayer(int id) => PlayerList.Add(new PlayerData(id, 0, "", 0, ""));

    public void AddTeam(string team) { if (!TeamsList.Contains(team)) TeamsList.Add(team); }

    public void RemovePlayer(int id)
    {
        int i = PlayerList.FindIndex(p => p.ID == id);
        if (i < 0) return;
        PlayerList.RemoveAt(i);
        Rewrite();
    }

    public void UpdatePlayerInfo(int id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        name = PlayerNames.Clean(name);
        team = DamageManager.Clean(team, MaxTeamLength);
        int i = PlayerList.FindIndex(p => p.ID == id);
        if (i < 0) { AddPlayer(id); i = PlayerList.Count - 1; }
        AddTeam(team);
        PlayerList[i] = new PlayerData(id, 0, team, dead, name);
        Rewrite();
    }

    /// <summary>Server: the team (and the name, when the record has none yet) the server gave a player's character; kills and deaths stay.</summary>
    public void SetTeam(int id, string name, string team)
    {
        team = DamageManager.Clean(team, MaxTeamLength);
        int i = PlayerList.FindIndex(p => p.ID == id);
        if (i < 0) { AddPlayer(id); i = PlayerList.Count - 1; }
        var p = PlayerList[i];
        AddTeam(team);
        PlayerList[i] = p with { Team = team, Name = p.Name.Length > 0 ? p.Name : PlayerNames.Clean(name) };
        Rewrite();
    }

    public void AddScore(int id, int score, int dead)
    {
        int i = PlayerList.FindIndex(p => p.ID == id);
        if (i < 0) return;
        var p = PlayerList[i];
        PlayerList[i] = p with { Score = p.Score + score, Dead = p.Dead + dead };
        Rewrite();
    }

    public string BuildText()
    {
        var ids = new System.Text.StringBuilder();
        var teams = new System.Text.StringBuilder();
        var scores = new System.Text.StringBuilder();
        var deads = new System.Text.StringBuilder();
        var names = new System.Text.StringBuilder();
        foreach (var p in PlayerList)
        {
            if (p.ID == -1) continue;
            ids.Append(p.ID.ToString(CultureInfo.InvariantCulture)).Append(',');
            teams.Append(DamageManager.Clean(p.Team, MaxTeamLength)).Append(',');
            scores.Append(p.Score.ToString(CultureInfo.InvariantCulture)).Append(',');
            deads.Append(p.Dead.ToString(CultureInfo.InvariantCulture)).Append(',');
            names.Append(PlayerNames.Clean(p.Name)).Append(',');
        }
        var tl = new System.Text.StringBuilder();
        foreach (var t in TeamsList) tl.Append(DamageManager.Clean(t, MaxTeamLength)).Append(',');
        return string.Join("|", ids, teams, scores, deads, names, tl);
    }

    private void Rewrite()
    {
        var text = BuildText();
        if (IsServer) NetworkPlayersData = text;
        else PlayersData = text;
    }

    /// <summary>Rebuilds both lists from a players-list text; sections of unequal length are tolerated.</summary>
    public void ReadText(string text)
    {
        ClearPlayers();
        var sections = (text ?? "").Split('|');
        if (sections.Length < 6) return;
        var ids = sections[0].Split(',');
        var teams = sections[1].Split(',');
        var scores = sections[2].Split(',');
        var deads = sections[3].Split(',');
        var names = sections[4].Split(',');
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            PlayerList.Add(new PlayerData(TextNumbers.ParseInt(ids[i]), TextNumbers.ParseInt(At(scores, i)), DamageManager.Clean(At(teams, i), MaxTeamLength),
                TextNumbers.ParseInt(At(deads, i)), PlayerNames.Clean(At(names, i))));
        }
        foreach (var t in sections[5].Split(',')) AddTeam(DamageManager.Clean(t, MaxTeamLength));
    }

    private static string At(string[] a, int i) => i < a.Length ? a[i] : "";
}

/// <summary>Kill scoring: deaths and kills into the players list and the kill feed on every machine.</summary>
public sealed class ScoreManager : NetworkBehaviour
{
    public bool Toggle;
    /// <summary>The kill feed lines, newest last: killer text, victim text, kind.</summary>
    public readonly List<(string Killer, string Victim, string KillType)> KillFeed = new();
    /// <summary>This machine's kill feed, looked up when a line arrives and it is not known yet.</summary>
    public IKillFeed? guiBadgeManager;

    private PlayersManager? Players => GetComponent<PlayersManager>() ?? NetworkGameplayManager.Of(World)?.playersManager;

    public void UpdatePlayerScore(int id, int score, int dead)
    {
        if (!IsServer) return;
        Players?.AddScore(id, score, dead);
    }

    public void AddScore(int score, int id) => UpdatePlayerScore(id, score, 0);
    public void AddDead(int dead, int id) => UpdatePlayerScore(id, 0, dead);

    public void UpdateScore(int killer, int victim, int score) => ServerScoreUpdate(killer, victim, score);

    /// <summary>Server: the victim's death, the killer's score (none for a death by one's own hand) and the feed line.</summary>
    public void ServerScoreUpdate(int killer, int victim, int score)
    {
        if (!IsServer) return;
        if (victim != -1) UpdatePlayerScore(victim, 0, 1);
        if (killer != -1 && killer != victim) UpdatePlayerScore(killer, score, 0);
        int total = Players?.GetPlayerData(killer).Score ?? 0;
        // The names travel with the call: the list's new text may arrive after it.
        SendRpc(nameof(RpcScoreReceived), killer, victim, total, NameOf(killer), NameOf(victim));
    }

    private string NameOf(int id)
    {
        if (id == -1) return "Bot";
        var n = Players?.GetPlayerData(id).Name ?? "";
        return n.Length == 0 ? "N/A" : n;
    }

    [ClientRpc]
    private void RpcScoreReceived(int killer, int victim, int score, [NetMaxLength(PlayerNames.MaxUnits)] string killerName, [NetMaxLength(PlayerNames.MaxUnits)] string victimName) =>
        AddKillText(killerName, victimName, "Kill", score);

    public void AddKillText(int killer, int victim, string killtype, int killerscore) => AddKillText(NameOf(killer), NameOf(victim), killtype, killerscore);

    private void AddKillText(string killerName, string victimName, string killtype, int killerscore)
    {
        killerName = PlayerNames.Clean(killerName);
        victimName = PlayerNames.Clean(victimName);
        KillFeed.Add((killerName + "(" + killerscore.ToString(CultureInfo.InvariantCulture) + ")", victimName, killtype));
        if (KillFeed.Count > 32) KillFeed.RemoveAt(0);
        if (guiBadgeManager is Component c && !c) guiBadgeManager = null;
        guiBadgeManager ??= World.FindObjectOfType<IKillFeed>();
        var line = KillFeed[^1];
        guiBadgeManager?.PushKillText(line.Killer, line.Victim, line.KillType);
    }
}
