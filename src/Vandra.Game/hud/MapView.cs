using Vandra.Game.Content;
using Vandra.Game.Frontend;
using Vandra.Game.Match;

namespace Vandra.Game.Hud;

/// <summary>
/// What the minimap and the full-screen map share: the level's corners and size read when the map is
/// shown, the mapping from world to picture, the zone markers and the player marker's heading.
/// <para>
/// Map coordinates have y up (world x to the right, world z up, north at the top); a UI rectangle has y
/// down, so every map position is written to a rectangle with its y negated. The zone markers sit on the
/// picture, anchored at its centre; the picture is sized to <see cref="MapSize"/>.
/// </para>
/// </summary>
public abstract class MapView : Component
{
    /// <summary>True: the picture scrolls under a player marker fixed at the middle of the view.</summary>
    public bool FixedPlayer;
    /// <summary>The map picture.</summary>
    public RectTransform? MiniMap;
    /// <summary>Whose position and heading are shown; the playing character when empty.</summary>
    public GameObject? Player;
    /// <summary>The next safe circle.</summary>
    public RectTransform? SafeArea;
    /// <summary>The ring closing in.</summary>
    public RectTransform? DeadArea;
    public RectTransform? PlayerIndicator;
    public float MapScale = 1;
    public Vector2 WorldRealSize;
    public Vector2 MapSize;
    public Vector3 OriginOfScenePos;
    public Vector3 MaxOfScenePos;
    /// <summary>With <see cref="FixedPlayer"/>: where in the view (from its lower-left corner) the player is kept, half the view's size.</summary>
    public Vector2 FixedOffset = new(111, 111);

    private Image? _indicatorImage;

    /// <summary>The rules' zone, if the match runs one (on the match manager or beside it).</summary>
    protected static IZoneView? ZoneOf(IMatchManager? match) =>
        match as IZoneView ?? (match as Component)?.GetComponent<IZoneView>();

    /// <summary>A position relative to the origin corner on a picture of size <paramref name="minimap"/> (y up); a negative size turns the direction round.</summary>
    public Vector2 WorldPositionToMap(Vector2 minimap, Vector3 realposition)
    {
        if (WorldRealSize.X == 0 || WorldRealSize.Y == 0) return Vector2.Zero;
        return new Vector2(realposition.X * minimap.X / WorldRealSize.X, realposition.Z * minimap.Y / WorldRealSize.Y);
    }

    public static float resize(float minimap, float realsize) => realsize == 0 ? 0 : minimap / realsize;

    /// <summary>The level is mapped as a square of its x extent, so both axes keep one scale.</summary>
    public bool HasExtent => WorldRealSize.X > 0 && float.IsFinite(WorldRealSize.X);

    protected override void OnEnable()
    {
        var lm = Vandra.levelManager;
        if (lm == null) return;
        var origin = World.FindObjectOfType<OriginOfScene>();
        if (origin != null) OriginOfScenePos = origin.Transform.Position;
        var max = World.FindObjectOfType<MaxOfScene>();
        if (max != null) MaxOfScenePos = max.Transform.Position;
        float extent = MaxOfScenePos.X - OriginOfScenePos.X;
        WorldRealSize = new Vector2(extent, extent);
        var level = lm.GetCurrentLevel() ?? FindLevel(lm, World.Scenes.ActiveSceneName);
        if (level == null) return;
        if (MiniMap != null && MiniMap.GetComponent<Image>() is { } picture) picture.Sprite = level.Minimap;
        MapSize = new Vector2(level.MinimapSize, level.MinimapSize);
        if (MiniMap != null && level.MinimapSize > 0) MiniMap.SizeDelta = MapSize;
    }

    private static LevelPreset? FindLevel(LevelManager lm, string scene)
    {
        foreach (var p in lm.LevelPresets) if (p.SceneName == scene) return p;
        return null;
    }

    protected Vector2 PictureSize()
    {
        if (MiniMap == null) return Vector2.Zero;
        return MiniMap.Rect.Width > 0 ? MiniMap.Rect.Size : MiniMap.SizeDelta;
    }

    /// <summary>Both zone markers from the rules, or hidden without a zone (or without a world extent).</summary>
    protected void PlaceZones(IZoneView? zone)
    {
        var wh = PictureSize();
        Vector3 c; Vector2 d;
        bool ring = false, next = false;
        if (zone != null && HasExtent)
        {
            if (zone.TryGetNextCircle(out c, out d)) { next = true; PlaceZone(SafeArea, c, d, wh); }
            if (zone.TryGetRing(out c, out d)) { ring = true; PlaceZone(DeadArea, c, d, wh); }
        }
        Show(SafeArea, next);
        Show(DeadArea, ring);
    }

    private void PlaceZone(RectTransform? marker, Vector3 center, Vector2 diameter, Vector2 wh)
    {
        if (marker == null) return;
        var p = WorldPositionToMap(wh, center - OriginOfScenePos);
        SetPosition(marker, (p - MapSize / 2) * MapScale);
        var size = new Vector2(wh.X / WorldRealSize.X * diameter.X, wh.Y / WorldRealSize.Y * diameter.Y);
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y)) size = Vector2.Zero;
        if (marker.SizeDelta != size) marker.SizeDelta = size;
    }

    /// <summary>The player to show: the one set, else the playing character.</summary>
    protected GameObject? CurrentPlayer()
    {
        if (Player != null && !Player) Player = null;
        if (Player == null) Player = PlayerHUDCanvas.PlayingCharacter(World)?.GameObject;
        return Player;
    }

    /// <summary>The player marker turns clockwise on screen as the player turns right.</summary>
    protected void TurnIndicator(GameObject player)
    {
        if (PlayerIndicator == null) return;
        _indicatorImage ??= PlayerIndicator.GetComponent<Image>();
        if (_indicatorImage == null) return;
        float yaw = MathUtil.Wrap360(player.Transform.EulerAngles.Y);
        if (_indicatorImage.Rotation != yaw) _indicatorImage.Rotation = yaw;
    }

    /// <summary>Writes a map position (y up) to a rectangle (y down).</summary>
    protected static void SetPosition(RectTransform rt, Vector2 map)
    {
        var ui = new Vector2(map.X, -map.Y);
        if (!float.IsFinite(ui.X) || !float.IsFinite(ui.Y)) ui = Vector2.Zero;
        if (rt.AnchoredPosition != ui) rt.AnchoredPosition = ui;
    }

    protected static void Show(RectTransform? rt, bool on)
    {
        if (rt != null && rt && rt.GameObject.ActiveSelf != on) rt.GameObject.SetActive(on);
    }
}

/// <summary>
/// The small map of the HUD: the level picture, the zone markers, the player marker pointing where the
/// player faces, and the time to the next zone stage.
/// </summary>
public sealed class Minimap : MapView
{
    public Text? TimeText;
    /// <summary>The sound switch shown with the map (on = mute), set from the profile when the map shows.</summary>
    public Toggle? audioToggle;
    private int _shownSeconds = -1;

    protected override void OnEnable()
    {
        if (audioToggle != null && Vandra.dataManager is { } dm) audioToggle.SetIsOnWithoutNotify(!dm.AudioOn);
        base.OnEnable();
    }

    protected override void Update()
    {
        var match = Vandra.NetworkGameplay;
        if (match == null) return;
        var zone = ZoneOf(match);
        if (zone != null) ShowCountdown(zone.SecondsToNextStage);
        if (TimeText != null && TimeText.GameObject.ActiveSelf != (zone != null)) TimeText.GameObject.SetActive(zone != null);
        PlaceZones(zone);

        var player = CurrentPlayer();
        if (MiniMap == null || PlayerIndicator == null || player == null) return;
        if (!HasExtent) { Show(PlayerIndicator, false); return; }
        Show(PlayerIndicator, true);
        var r = player.Transform.Position - OriginOfScenePos;
        var wh = PictureSize();
        if (FixedPlayer)
        {
            SetPosition(MiniMap, WorldPositionToMap(-wh, r) + FixedOffset);
            SetPosition(PlayerIndicator, Vector2.Zero);
        }
        else SetPosition(PlayerIndicator, WorldPositionToMap(wh, r));
        TurnIndicator(player);
    }

    private void ShowCountdown(float seconds)
    {
        if (TimeText == null) return;
        int s = WholeSeconds(seconds);
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        TimeText.text = CountdownText(seconds);
    }

    private static int WholeSeconds(float t) =>
        !float.IsFinite(t) || t <= 0 ? 0 : t >= int.MaxValue / 2f ? int.MaxValue / 2 : (int)MathF.Round(t, MidpointRounding.AwayFromZero);

    /// <summary>Minutes and two-digit seconds of the rounded whole seconds: 125 s is "2:05", 59.6 s is "1:00".</summary>
    public static string CountdownText(float seconds)
    {
        int s = WholeSeconds(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The full-screen map, inside the "Map" panel: the whole picture with the zone markers and the player
/// marker, which is placed like a zone marker (from <see cref="MapView.MapSize"/>, scaled by <see cref="MapView.MapScale"/>).
/// </summary>
public sealed class MiniMapBig : MapView
{
    protected override void Update()
    {
        var match = Vandra.NetworkGameplay;
        if (match == null) return;
        PlaceZones(ZoneOf(match));

        var player = CurrentPlayer();
        if (MiniMap == null || PlayerIndicator == null || player == null) return;
        if (!HasExtent) { Show(PlayerIndicator, false); return; }
        Show(PlayerIndicator, true);
        var r = player.Transform.Position - OriginOfScenePos;
        if (FixedPlayer)
        {
            SetPosition(MiniMap, WorldPositionToMap(-PictureSize(), r) + FixedOffset);
            SetPosition(PlayerIndicator, Vector2.Zero);
        }
        else SetPosition(PlayerIndicator, (WorldPositionToMap(MapSize, r) - MapSize / 2) * MapScale);
        TurnIndicator(player);
    }
}
