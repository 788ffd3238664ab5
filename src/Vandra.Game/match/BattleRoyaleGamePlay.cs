using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>Marks the battle centre of a level: the first safe circle is drawn around it.</summary>
public sealed class CentreOfBattle : Component;

/// <summary>
/// The battle-royale rules: a countdown, the battle start (everybody into the plane, the fighters into
/// the match), the living count and the last one alive, and the safe zone. Each stage waits its
/// <c>Time</c>, then the ring closes onto the stage's circle during its <c>EscapeTime</c>; when a closing
/// is over the next circle is drawn inside the current one and its stage begins; after the last stage
/// the ring stays and keeps hurting whoever is outside, once a second.
/// The server decides; every machine reads the countdown, the circle, the ring and the stage clock from
/// synchronised fields, so a late joiner sees the zone as it is.
/// </summary>
public sealed partial class BattleRoyaleGamePlay : NetworkGameplayManager
{
    public const string BattleSoonText = "战斗即将开始...";
    /// <summary>Seconds from the battle start until the touch layer shows the get-out button.</summary>
    public const float GetOutButtonDelay = 2;

    public float timeTmp;
    public float CountdownToPlane = 20;
    public DeadArea[] DeadAreas = [];
    public int currentArea;
    public int CountdownToPlaneSync;
    public Vector3 CentreArea;
    public float Radius;
    public float LerpValue;
    /// <summary>Visual of the safe circle (optional); its vertical scale is kept.</summary>
    public Template? SafeArea;
    /// <summary>Visual of the ring (optional).</summary>
    public Template? DeadArea;
    public float timeAreaTmp;
    public GameObject? safeArea;
    public GameObject? lastDeadArea;
    public Vector3 scaleTmp;
    public Vector3 positionTmp;
    public float timeEscapeTmp;
    public bool isEscape;
    public PlayerData playerData;
    public float broadcastTimpTmp;
    public byte currentAreaDamage;
    public float dmTimeTmp;
    public GameObject[] AIs = [];
    /// <summary>Most participants (players and fighters) a match of this level takes.</summary>
    public int MaxParticipants = 100;
    /// <summary>The server's clock when the current stage began (synchronised; mapped to this machine's clock).</summary>
    public float StageStartTime;
    /// <summary>This machine's clock when the battle started; NaN before.</summary>
    public float BattleStartedAt = float.NaN;

    private float _matchStart;
    private float _circleHeight = 1;
    private float _clockOffset;
    private bool _hasClock;
    private bool _clockToReady;
    private int _countdownShown = int.MinValue;
    private string _countdownText = "";
    private readonly List<CharacterSystem> _outside = new();
    private readonly List<GameObject> _participants = new();
    private NetworkManager? _readyEvents;

    public int NetworkCountdownToPlaneSync { get => CountdownToPlaneSync; set => SetSyncVar(ref CountdownToPlaneSync, value, MatchSyncCount); }
    public Vector3 NetworkCentreArea { get => CentreArea; set => SetSyncVar(ref CentreArea, value, MatchSyncCount + 1); }
    public float NetworkRadius { get => Radius; set => SetSyncVar(ref Radius, value, MatchSyncCount + 2); }
    public float NetworkLerpValue { get => LerpValue; set => SetSyncVar(ref LerpValue, Clamp01(value), MatchSyncCount + 3); }
    public Vector3 NetworkpositionTmp { get => positionTmp; set => SetSyncVar(ref positionTmp, value, MatchSyncCount + 4); }
    public Vector3 NetworkscaleTmp { get => scaleTmp; set => SetSyncVar(ref scaleTmp, value, MatchSyncCount + 5); }
    public int NetworkcurrentArea { get => currentArea; set => SetSyncVar(ref currentArea, Math.Max(0, value), MatchSyncCount + 6); }
    public float NetworkStageStartTime { get => StageStartTime; set => SetSyncVar(ref StageStartTime, value, MatchSyncCount + 7); }

    /// <summary>
    /// Factor on every stage's wait and closing (tests and private servers shorten a match with it). The
    /// server's value goes to every machine, so each reads the same stage times.
    /// </summary>
    public float ZoneTimeScale = 1;
    private DeadArea[]? _authoredStages;

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(MatchSyncCount, static (BattleRoyaleGamePlay m) => ref m.CountdownToPlaneSync);
        vars.Add(MatchSyncCount + 1, static (BattleRoyaleGamePlay m) => ref m.CentreArea);
        vars.Add(MatchSyncCount + 2, static (BattleRoyaleGamePlay m) => ref m.Radius);
        // What arrives goes through the server's setter: the progress stays within [0, 1].
        vars.Add(MatchSyncCount + 3, static (BattleRoyaleGamePlay m) => ref m.LerpValue, static (m, _, n) => m.LerpValue = Clamp01(n));
        vars.Add(MatchSyncCount + 4, static (BattleRoyaleGamePlay m) => ref m.positionTmp);
        vars.Add(MatchSyncCount + 5, static (BattleRoyaleGamePlay m) => ref m.scaleTmp);
        vars.Add(MatchSyncCount + 6, static (BattleRoyaleGamePlay m) => ref m.currentArea, static (m, _, n) => m.currentArea = Math.Max(0, n));
        vars.Add(MatchSyncCount + 7, static (BattleRoyaleGamePlay m) => ref m.StageStartTime, static (m, _, _) => m.FollowStageClock());
        vars.Add(MatchSyncCount + 8, static (BattleRoyaleGamePlay m) => ref m.ZoneTimeScale, static (m, old, n) => m.ScaleStages(SafeZone.IsTimeScale(n) ? n : old));
    }

    /// <summary>
    /// Sets <see cref="ZoneTimeScale"/> and multiplies the authored stages' waits and closings by it (radii
    /// and damage stay). A factor outside <see cref="SafeZone.MinTimeScale"/> to <see cref="SafeZone.MaxTimeScale"/> is ignored.
    /// Set before the rules are spawned; the value travels with their state.
    /// </summary>
    public void ScaleStages(float scale)
    {
        if (!SafeZone.IsTimeScale(scale)) scale = ZoneTimeScale;
        _authoredStages ??= DeadAreas;
        ZoneTimeScale = scale;
        DeadAreas = scale == 1 ? _authoredStages : SafeZone.Scaled(_authoredStages, scale);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    // State the HUD, the maps and the touch layer read ------------------------------------------

    /// <summary>The pre-battle countdown as shown: nothing below one second.</summary>
    public string CountdownText
    {
        get
        {
            if (CountdownToPlaneSync < 1) return "";
            if (_countdownShown != CountdownToPlaneSync)
            {
                _countdownShown = CountdownToPlaneSync;
                _countdownText = CountdownToPlaneSync.ToString(CultureInfo.InvariantCulture);
            }
            return _countdownText;
        }
    }

    /// <summary>The minimap is hidden during the countdown.</summary>
    public bool MinimapShown => MapEnabled && IsBattleStart;

    /// <summary>The get-out button is due from two seconds after the battle start (the touch layer hides it again).</summary>
    public bool GetOutButtonDue => IsBattleStart && Time.time >= BattleStartedAt + GetOutButtonDelay;

    /// <summary>The ring exists from the second stage on.</summary>
    public bool RingActive => IsBattleStart && currentArea > 0;

    /// <summary>Scale of the current safe circle's visual.</summary>
    public Vector3 SafeScale => SafeZone.CircleScale(Radius, _circleHeight);

    /// <summary>Where the ring is now: from the last circle towards the current one as it closes.</summary>
    public Vector3 RingCentre => MathUtil.Lerp(positionTmp, CentreArea, LerpValue);
    public Vector3 RingScale => MathUtil.Lerp(scaleTmp, SafeScale, LerpValue);
    public float RingRadius => RingScale.X * 0.5f;

    /// <summary>The current stage, or null before the first or past the last.</summary>
    public DeadArea? CurrentStage => currentArea >= 0 && currentArea < DeadAreas.Length ? DeadAreas[currentArea] : null;

    /// <summary>Seconds until the ring starts to close (from the second stage on; 0 otherwise). Read by the minimap.</summary>
    public float GetTimeToNextArea =>
        currentArea >= 1 && currentArea < DeadAreas.Length ? MathF.Max(0, DeadAreas[currentArea].Time - (Time.time - timeAreaTmp)) : 0;

    /// <summary>The last one is left: the server's decision, or on a client the synchronised count after the battle start.</summary>
    public override bool IsMatchOver =>
        IsServer || Identity is not { IsSpawned: true } ? IsBattleEnded : IsBattleStart && PlayersAlive <= 1;

    /// <summary>Seconds since the match began on this machine.</summary>
    public float GameTime => Time.time - _matchStart;

    // Lifecycle ------------------------------------------------------------------------------------

    protected override void Start()
    {
        _matchStart = Time.time;
        if (IsServer || Identity is not { IsSpawned: true })
        {
            var centre = World.Find("CentreOfBattle");
            if (centre != null) NetworkCentreArea = centre.Transform.Position;
            else Log.Warning("There have no Centre of Battle object");
            IsBattleEnded = false;
            NetworkIsBattleStart = false;
            MatchResult.Of(World).Begin();
        }
        timeTmp = Time.timeSinceLevelLoad;
        base.Start();
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        _readyEvents = Net;
        if (_readyEvents == null) return;
        _readyEvents.ServerReady += SendClock;
        // Machines already ready hear of this object after this call: they are told at the first frame.
        _clockToReady = true;
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        StopClockEvents();
    }

    protected override void OnDestroy()
    {
        StopClockEvents();
        base.OnDestroy();
    }

    private void StopClockEvents()
    {
        if (_readyEvents != null) _readyEvents.ServerReady -= SendClock;
        _readyEvents = null;
    }

    /// <summary>Server: a remote machine that has just received this object learns the server's clock.</summary>
    private void SendClock(NetworkConnection conn)
    {
        if (conn.IsLocal || !conn.IsConnected || Identity is not { IsSpawned: true }) return;
        SendTarget(conn, nameof(TargetServerClock), Time.time);
    }

    [TargetRpc]
    private void TargetServerClock(float serverTime)
    {
        if (IsServer || !float.IsFinite(serverTime)) return;
        _clockOffset = serverTime - Time.time;
        _hasClock = true;
        FollowStageClock();
    }

    /// <summary>A client's stage clock: the server's stage start on this machine's clock, once the offset is known.</summary>
    private void FollowStageClock()
    {
        if (IsServer || !_hasClock || !float.IsFinite(StageStartTime)) return;
        timeAreaTmp = StageStartTime - _clockOffset;
    }

    protected override void OnBattleStartChanged(bool started)
    {
        base.OnBattleStartChanged(started);
        if (!started) return;
        BattleStartedAt = Time.time;
        if (Vandra.playerManager is PlayerManager pm && pm.PlayingCharacter is { } own && own)
            own.GameObject.SendMessage("OnPlayerAuthorized");
    }

    // Frames ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        float now = Time.time;
        var gm = Vandra.gameManager;
        if (playersManager != null && gm != null) playerData = playersManager.GetPlayerData(gm.PlayerNetID);

        if (IsServer)
        {
            if (_clockToReady && Net is { } net)
            {
                _clockToReady = false;
                foreach (var c in net.Connections) if (c.IsReady) SendClock(c);
            }
            CountParticipants();
        }

        if (!IsBattleStart)
        {
            BroadcastText = BattleSoonText;
            BroadcastUntil = now + 0.5f;
            if (IsServer) Countdown(now);
        }
        if (IsBattleStart)
        {
            UpdateVisuals();
            if (IsServer)
            {
                StageTiming(now);
                DamageTick(now);
            }
        }
        base.Update();
    }

    /// <summary>Server: the living count; the battle ends when one participant or none is left.</summary>
    private void CountParticipants()
    {
        int count = 0;
        CharacterSystem? last = null;
        foreach (var c in CharacterSystem.All(World))
        {
            if (!IsLivingParticipant(c)) continue;
            count++;
            last = c;
        }
        NetworkPlayersAlive = count;
        if (IsBattleStart && !IsBattleEnded && count <= 1) EndBattle(count == 1 ? last : null);
    }

    private void EndBattle(CharacterSystem? last)
    {
        IsBattleEnded = true;
        if (last != null && last.NetID != -1 && last.Owner != null) PlayerWin(last.Owner);
        var result = MatchResult.Of(World);
        result.End(last == null ? null : NameOf(last), last?.NetID ?? -1, GameTime);
        Report(result.Summary());
        if (Identity is { IsSpawned: true }) SendRpc(nameof(RpcMatchOver), result.Winner ?? "", result.Participants, result.GameTime);
    }

    /// <summary>A client's copy of the server's decision, with the same closing line in its own log.</summary>
    [ClientRpc]
    private void RpcMatchOver([NetMaxLength(Frontend.PlayerNames.MaxUnits)] string winner, int participants, float gameTime)
    {
        if (IsServer) return; // a host's own record is the server's
        var result = MatchResult.Of(World);
        result.Begin();
        result.Participants = Math.Clamp(participants, 0, MaxParticipants);
        result.End(winner.Length == 0 ? null : winner, -1, float.IsFinite(gameTime) ? Math.Max(0, gameTime) : 0);
        Report(result.Summary());
    }

    private void Countdown(float now)
    {
        float since = Time.timeSinceLevelLoad;
        NetworkCountdownToPlaneSync = (int)(timeTmp + CountdownToPlane - since);
        if (since > timeTmp + CountdownToPlane) StartBattle(now);
    }

    /// <summary>Server: the battle begins: the stage clock starts, the plane leaves, everybody boards, the fighters join.</summary>
    private void StartBattle(float now)
    {
        isEscape = false;
        timeAreaTmp = now;
        NetworkStageStartTime = now;
        NetworkIsBattleStart = true;
        IsBattleEnded = false;
        SpawnPlane(false, CentreArea);
        getInThePlane();
    }

    /// <summary>Server: launches a plane across <paramref name="passingTo"/> (with <paramref name="drop"/>: a supply flight).</summary>
    public bool SpawnPlane(bool drop, Vector3 passingTo)
    {
        if (!IsServer) return false;
        var plane = World.FindObjectOfType<ITransportPlane>();
        return plane != null && plane.SpawnPlane(drop, passingTo);
    }

    /// <summary>
    /// Server: the fighters join first, then every participant boards the plane; without a plane the
    /// players start at spawn points.
    /// </summary>
    public void getInThePlane()
    {
        if (!IsServer) return;
        SpawnAI();
        _participants.Clear();
        foreach (var c in CharacterSystem.All(World))
            if (IsLivingParticipant(c)) _participants.Add(c.GameObject);
        Log.Info("玩家数量+++++++++++>>>> " + _participants.Count.ToString(CultureInfo.InvariantCulture));
        NetworkPlayersAliveMax = _participants.Count;
        MatchResult.Of(World).Participants = _participants.Count;
        var plane = World.FindObjectOfType<ITransportPlane>();
        if (plane == null || !plane.Board(_participants)) PlacePlayersAtSpawnPoints();
        _participants.Clear();
    }

    /// <summary>Server: the game record's fighter count, within what the level takes besides its players.</summary>
    public void SpawnAI()
    {
        if (!IsServer) return;
        int humans = 0;
        foreach (var c in CharacterSystem.All(World))
            if (c.NetID != -1 && IsLivingParticipant(c)) humans++;
        int count = Math.Clamp(Vandra.gameManager?.BotNumber ?? 0, 0, Math.Max(0, MaxParticipants - humans));
        AIs = [];
        if (count == 0) return;
        var spawner = World.FindObjectOfType<IFighterSpawner>();
        if (spawner == null)
        {
            Log.Warning("This level has no fighter spawner: the match starts without fighters (asked for: " + count.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }
        AIs = [.. spawner.SpawnAI(count)];
    }

    /// <summary>Each player on a spawn point of its own while there are enough, starting at a random one.</summary>
    private void PlacePlayersAtSpawnPoints()
    {
        var points = World.FindObjectsOfType<PlayerSpawner>();
        if (points.Count == 0) return;
        int next = World.Random.Next(points.Count);
        foreach (var c in CharacterSystem.All(World))
        {
            if (c.NetID == -1 || !IsLivingParticipant(c)) continue;
            c.PlaceAt(points[next].Transform.Position);
            next = (next + 1) % points.Count;
        }
    }

    /// <summary>Server: waiting, warnings, closing, and the next stage when a closing is over.</summary>
    private void StageTiming(float now)
    {
        if (currentArea < 0 || currentArea >= DeadAreas.Length) return;
        var s = DeadAreas[currentArea];
        currentAreaDamage = s.Damage;
        NetworkRadius = s.Radius;
        if (now >= timeAreaTmp + s.Time)
        {
            if (!isEscape) { timeEscapeTmp = now; isEscape = true; }
            // The first stage has no ring yet: its closing is only the wait before the first ring appears.
            NetworkLerpValue = currentArea > 0 ? SafeZone.Closing(now - timeEscapeTmp, s.EscapeTime) : 0;
            if (now >= timeEscapeTmp + s.EscapeTime && currentArea + 1 < DeadAreas.Length) NextStage();
            return;
        }
        NetworkLerpValue = 0;
        float remaining = timeAreaTmp + s.Time - now;
        if (remaining < SafeZone.WarningWindow && now - broadcastTimpTmp >= SafeZone.WarningInterval)
        {
            Broadcast(SafeZone.WarningText(remaining), SafeZone.WarningSeconds);
            broadcastTimpTmp = now;
        }
    }

    /// <summary>Server: the current circle becomes the ring and the next circle is drawn inside it.</summary>
    private void NextStage()
    {
        var current = DeadAreas[currentArea];
        var next = DeadAreas[currentArea + 1];
        var centre = CentreArea;
        var newCentre = SafeZone.GetArea(World.Random, centre, MathF.Max(0, current.Radius - next.Radius));
        CmdStartNewArea(centre, SafeZone.CircleScale(current.Radius, _circleHeight), currentArea + 1);
        NetworkCentreArea = newCentre;
        NetworkRadius = next.Radius;
        NetworkLerpValue = 0;
        currentAreaDamage = next.Damage;
        if (next.AirDrop) SpawnPlane(true, newCentre);
    }

    /// <summary>
    /// Server only (a client cannot move the zone): restarts the stage clock on every machine, puts the
    /// ring at <paramref name="position"/> with <paramref name="scale"/> and makes <paramref name="index"/> the stage.
    /// </summary>
    public void CmdStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        if (!IsServer && Identity is { IsSpawned: true }) return;
        if (index < 0 || index >= DeadAreas.Length || !Finite(position) || !Finite(scale)) return;
        if (Identity is { IsSpawned: true }) SendRpc(nameof(RpcStartNewArea), position, scale, index);
        // Without a client side here (a dedicated server) the call does not come back to this machine.
        if (!IsClient) StartNewArea(position, scale, index);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [ClientRpc]
    private void RpcStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        if (index < 0 || !Finite(position) || !Finite(scale)) return;
        StartNewArea(position, scale, index);
    }

    private void StartNewArea(Vector3 position, Vector3 scale, int index)
    {
        timeAreaTmp = Time.time;
        isEscape = false;
        if (IsServer || Identity is not { IsSpawned: true })
        {
            NetworkpositionTmp = position;
            NetworkscaleTmp = scale;
            NetworkcurrentArea = index;
            NetworkStageStartTime = timeAreaTmp;
        }
        else
        {
            positionTmp = position;
            scaleTmp = scale;
            currentArea = index;
        }
        if (lastDeadArea != null && lastDeadArea)
        {
            lastDeadArea.Transform.Position = position;
            lastDeadArea.Transform.LocalScale = scale;
        }
    }

    /// <summary>Server, at most once a second: whoever is outside the ring takes the stage's damage.</summary>
    private void DamageTick(float now)
    {
        if (now < dmTimeTmp + 1) return;
        dmTimeTmp = now;
        // Once the match is decided the winner is not hurt any more.
        if (IsBattleEnded || !RingActive || currentAreaDamage == 0) return;
        var centre = RingCentre;
        float scaleX = RingScale.X;
        _outside.Clear();
        foreach (var c in CharacterSystem.All(World))
            if (IsLivingParticipant(c) && SafeZone.IsOutside(c.Transform.Position, centre, scaleX)) _outside.Add(c);
        foreach (var c in _outside) c.ApplyDamage(currentAreaDamage, Vector3.UnitY, -1, 0);
        _outside.Clear();
    }

    /// <summary>The circle and the ring as objects, on every machine, when the level gives their templates.</summary>
    private void UpdateVisuals()
    {
        if (safeArea == null && SafeArea != null)
        {
            safeArea = World.Templates.Instantiate(SafeArea, Vector3.Zero, Quaternion.Identity);
            _circleHeight = safeArea.Transform.LocalScale.Y;
        }
        if (lastDeadArea == null && DeadArea != null)
        {
            lastDeadArea = World.Templates.Instantiate(DeadArea, Vector3.Zero, Quaternion.Identity);
        }
        bool shown = currentArea > 0;
        if (safeArea != null && safeArea)
        {
            safeArea.SetActive(shown);
            safeArea.Transform.Position = CentreArea;
            safeArea.Transform.LocalScale = SafeScale;
        }
        if (lastDeadArea != null && lastDeadArea)
        {
            lastDeadArea.SetActive(shown);
            lastDeadArea.Transform.Position = RingCentre;
            lastDeadArea.Transform.LocalScale = RingScale;
        }
    }

    protected override void OnEliminated(CharacterSystem victim, int rank)
    {
        var name = NameOf(victim);
        float t = GameTime;
        MatchResult.Of(World).Eliminations.Add(new Elimination(name, victim.NetID, rank, t));
        Report("eliminated: " + name + ", rank " + rank.ToString(CultureInfo.InvariantCulture) + ", " + SafeZone.Clock(t) + " game time");
    }

    private static string NameOf(CharacterSystem c) =>
        c.UserName.Length > 0 ? c.UserName : c.NetID == -1 ? "fighter" : "player " + c.NetID.ToString(CultureInfo.InvariantCulture);

    /// <summary>A match line: on the terminal of a headless server, in the log otherwise.</summary>
    private void Report(string line)
    {
        if (World.Headless) Log.Notice(line);
        else Log.Info(line);
    }
}
