using Vandra.Engine.Networking;
using Vandra.Game.Bridge;
using Vandra.Game.Content;
using Vandra.Game.Frontend;
using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Hud;

/// <summary>
/// The in-match HUD and its panel manager ("Map", "Scoreboard", "InGameMenu"). Every frame it fills the
/// gauges from this machine's playing character and decides whether the HUD is free: a live character
/// and no open panel that wants the mouse. From that it shows the touch layer and the minimap and locks
/// the mouse. It also keeps the info label and the broadcast line, and answers M, N and Escape.
/// </summary>
public sealed class PlayerHUDCanvas : PanelsManager, IPlayerHud
{
    public const string MapPanel = "Map", ScoreboardPanel = "Scoreboard", MenuPanel = "InGameMenu";
    /// <summary>Seconds the info label stays after its last request.</summary>
    public const float InfoLinger = 0.1f;

    /// <summary>The gauge layer; its size also places world points on the HUD.</summary>
    public RectTransform? Canvas;
    public ValueBar? HPbar;
    public ValueBar? WaterBar;
    public GameObject? MiniMap;
    public GameObject? MiniMapBig;
    public Minimap? Map;
    public Text? AmmoText;
    public Image? Crosshair;
    public Image? CrosshairHit;
    public Image? CrosshairScope;
    public Text? AliveText;
    public Text? KillCountLabel;
    public Text? CountdownText;
    public Text? BroadcastText;
    public Text? Info;
    public bool isShowinfo;
    public float timeInfo = float.NegativeInfinity;
    public GameObject? MobileController;
    public GameObject? GradeUpPanel;
    /// <summary>The in-match menu's sound switch (on = mute), set from the profile when the menu opens.</summary>
    public Toggle? AudioToggle;
    /// <summary>The line of key hints; hidden on touch devices.</summary>
    public GameObject? KeyHints;
    /// <summary>The box around <see cref="AliveText"/> and <see cref="KillCountLabel"/>: shown once the rules write either.</summary>
    public GameObject? MatchStatus;
    public float broadcastingTime = float.NegativeInfinity;
    public float broadcastDuration;
    public string broadcastText = "";

    /// <summary>Whether the HUD was free in the last frame.</summary>
    public bool Free { get; private set; }
    /// <summary>Whether the minimap was shown in the last frame.</summary>
    public bool MiniMapShown => _miniMapShown == true;

    private bool _rulesShowMiniMap = true;
    private bool? _miniMapShown;
    private string? _ammoShown;
    private string? _broadcastShown;
    private string? _countdownShown;
    private int _aliveShown = int.MinValue, _killsShown = int.MinValue;

    protected override void Awake()
    {
        World.Services.Set<IPlayerHud>(this);
        if (Pages.Count > 0 && Pages[0] != null && Pages[0].GameObject.ActiveSelf) ClosePanel(Pages[0]);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.Services.Remove<IPlayerHud>(this);
    }

    /// <summary>This machine's playing character, if any.</summary>
    public static CharacterSystem? PlayingCharacter(World world)
    {
        var pm = world.Services.Get<IPlayerManager>() as PlayerManager;
        var c = pm?.PlayingCharacter;
        return c != null && c ? c : null;
    }

    protected override void Update()
    {
        if (Vandra.playerManager is not PlayerManager pm || Canvas == null || !Canvas) return;
        bool free = false;
        var ch = pm.PlayingCharacter;
        if (ch != null && ch && ch.IsAlive && ch.HP > 0)
        {
            SetActive(Canvas.GameObject, true);
            if (Map != null && Map) Map.Player = ch.GameObject;
            if (HPbar != null) { HPbar.Value = ch.HP; HPbar.ValueMax = ch.HPmax; }
            if (WaterBar != null && ch is PlayerCharacter pc) { WaterBar.Value = pc.Pill; WaterBar.ValueMax = pc.PillMax; }
            ShowAmmo(ch.inventory?.FPSEquipment?.Info ?? "");
            free = true;
        }
        else
        {
            SetActive(Canvas.GameObject, false);
            SetActive(Crosshair?.GameObject, false);
            SetActive(CrosshairHit?.GameObject, false);
            SetActive(CrosshairScope?.GameObject, false);
        }
        // A panel that does not lock the mouse takes it: the HUD is busy while one is open.
        foreach (var p in Pages)
            if (p != null && !p.LockMouse && p.GameObject.ActiveSelf) { free = false; break; }
        if (InGameMenu.Current is { IsOpen: true }) free = false; // the in-match menu has the mouse
        Free = free;

        if (MobileController != null && Vandra.IsMobile) SetActive(MobileController, free);
        UpdateMiniMap(free);
        MouseLock.MouseLocked = free;

        float now = Time.time;
        if (Info != null)
        {
            SetActive(Info.GameObject, isShowinfo);
            if (now >= timeInfo + InfoLinger) isShowinfo = false;
        }
        if (BroadcastText != null)
        {
            // The HUD's own broadcast, else the one the match's rules hold (they may set it without the HUD).
            var match = Vandra.NetworkGameplay as NetworkGameplayManager;
            var shown = now < broadcastingTime + broadcastDuration ? broadcastText
                : match != null && now < match.BroadcastUntil ? match.BroadcastText : "";
            if (!ReferenceEquals(shown, _broadcastShown)) { _broadcastShown = shown; BroadcastText.text = shown; }
        }
        ShowMatchState(ch);
        if (KeyHints != null) SetActive(KeyHints, !Vandra.IsMobile);
        if (MatchStatus != null) SetActive(MatchStatus, AliveText?.text.Length > 0 || KillCountLabel?.text.Length > 0);
        ReadKeys();
    }

    /// <summary>The battle-royale countdown, then (once the battle runs) the living count and this player's kills, each written when it changes.</summary>
    private void ShowMatchState(CharacterSystem? ch)
    {
        var br = Vandra.NetworkGameplay as BattleRoyaleGamePlay;
        var countdown = br?.CountdownText ?? "";
        if (CountdownText != null && !ReferenceEquals(countdown, _countdownShown)) { _countdownShown = countdown; CountdownText.text = countdown; }
        int alive = br is { IsBattleStart: true } ? br.PlayersAlive : -1;
        if (AliveText != null && alive != _aliveShown)
        {
            _aliveShown = alive;
            AliveText.text = alive < 0 ? "" : alive.ToString(CultureInfo.InvariantCulture);
        }
        int kills = alive >= 0 && br!.playersManager is { } list && ch != null && ch && ch.NetID != -1 ? list.GetPlayerData(ch.NetID).Score : -1;
        if (KillCountLabel != null && kills != _killsShown)
        {
            _killsShown = kills;
            KillCountLabel.text = kills < 0 ? "" : kills.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowAmmo(string text)
    {
        if (AmmoText == null || ReferenceEquals(text, _ammoShown)) return;
        _ammoShown = text;
        AmmoText.text = text;
    }

    /// <summary>The minimap shows while the HUD is free, the match allows a map, no scope covers the view and the rules do not hide it.</summary>
    private void UpdateMiniMap(bool free)
    {
        var match = Vandra.NetworkGameplay as NetworkGameplayManager;
        bool scope = CrosshairScope != null && CrosshairScope && CrosshairScope.GameObject.ActiveSelf;
        bool rules = _rulesShowMiniMap && (match is not BattleRoyaleGamePlay br || br.MinimapShown);
        bool show = free && (match == null || match.MapEnabled) && !scope && rules;
        if (_miniMapShown == show) return;
        _miniMapShown = show;
        SetActive(MiniMap, show);
    }

    private void ReadKeys()
    {
        var input = World.Input;
        if (input.GetButtonDown(GameInput.Cancel)) { Cancel(); return; }
        if (Vandra.IsMobile || InGameMenu.Current is { IsOpen: true }) return;
        if (input.GetButtonDown(GameInput.Map)) TogglePanelByName(MapPanel);
        else if (input.GetButtonDown(GameInput.Scoreboard)) TogglePanelByName(ScoreboardPanel);
    }

    private int _cancelTakenFrame = -1;

    /// <summary>Escape closes an open HUD panel (the map, the scoreboard); with none open the in-match menu takes it.</summary>
    public void Cancel()
    {
        foreach (var p in Pages)
            if (p != null && p.IsShown) { ClosePanel(p); _cancelTakenFrame = Time.frameCount; return; }
    }

    /// <summary>This frame's Escape belongs to the HUD: a panel is open, or one was just closed by it.</summary>
    public bool TakesCancel(int frame)
    {
        if (_cancelTakenFrame == frame) return true;
        foreach (var p in Pages) if (p != null && p.IsShown) return true;
        return false;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go) go.SetActive(active);
    }

    // Operations ----------------------------------------------------------------------------------

    public void ResetAllHud() => CloseAllPanels();

    public void BroadcastingText(string text, float time)
    {
        broadcastDuration = float.IsFinite(time) ? time : 0;
        broadcastingTime = Time.time;
        broadcastText = text ?? "";
    }

    public void SetMiniMapVisible(bool visible) => _rulesShowMiniMap = visible;

    /// <summary>Shows the info label at a world point for this frame (callers ask every frame while it applies).</summary>
    public void ShowInfo(string info, Vector3 position)
    {
        if (Info == null) return;
        Info.GameObject.SetActive(true);
        var rt = Info.RectTransform;
        if (rt != null) rt.AnchoredPosition = GetWorldSpaceUIposition(position);
        if (!string.Equals(Info.text, info, StringComparison.Ordinal)) Info.text = info;
        isShowinfo = true;
        timeInfo = Time.time;
    }

    /// <summary>HUD coordinates (centred on the screen, y down) of a world point; zero without a camera or behind it.</summary>
    public Vector2 GetWorldSpaceUIposition(Vector3 position)
    {
        var cam = Camera.Main(World);
        var screen = World.Screen;
        if (cam == null || Canvas == null || screen.Width <= 0 || screen.Height <= 0) return Vector2.Zero;
        if (cam.WorldToScreen(position, screen.Width, screen.Height) is not { } p) return Vector2.Zero;
        var size = Canvas.Size;
        float w = size.X, h = size.Y;
        return new Vector2(p.X / screen.Width * w - w * 0.5f, p.Y / screen.Height * h - h * 0.5f);
    }

    /// <summary>
    /// The pause button and Escape: asks the host for its pause advert and opens the in-match menu. Time
    /// stops only in single player; a host never freezes the clients it serves.
    /// </summary>
    public void OnPauseBtnClicked()
    {
        if (AudioToggle != null && Vandra.dataManager is { } dm) AudioToggle.SetIsOnWithoutNotify(!dm.AudioOn);
        InGameMenu.Current?.Pause(); // the menu stops time only in single player
    }

    /// <summary>A game started as single player, with no other machine connected to it.</summary>
    public bool IsSinglePlayer
    {
        get
        {
            if (Vandra.gameManager is not { GameType: VandraGameType.Single }) return false;
            var net = World.GetSystem<NetworkManager>();
            if (net == null || !net.IsActive) return true;
            if (!net.IsHost) return false;
            var conns = net.Connections;
            for (int i = 0; i < conns.Count; i++) if (!conns[i].IsLocal) return false;
            return true;
        }
    }

    public void ShowMiniMapBig() => OpenPanelByName(MapPanel);

    /// <summary>The sound switch: on means muted.</summary>
    public void OnAudioBtnClicked(Toggle toggle)
    {
        if (Vandra.dataManager is { } dm) dm.AudioOn = !toggle.IsOn;
    }
}
