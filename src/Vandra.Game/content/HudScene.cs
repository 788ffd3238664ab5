using static Vandra.Game.Content.UiKit;
using Vandra.Game.Frontend;
using Vandra.Game.Hud;

namespace Vandra.Game.Content;

/// <summary>
/// Builds the in-match HUD of a level: gauges, crosshair and scope, compass, minimap, kill feed, chat,
/// broadcast and info lines, and the panels "Map", "Scoreboard" and "InGameMenu"; on a canvas of its
/// own, the fade and loading pictures.
/// </summary>
public static class HudScene
{
    /// <summary>Side of the map picture in canvas units (the levels' <c>MinimapSize</c>).</summary>
    public const float MapPictureSize = 640;
    /// <summary>Side of the minimap's view; the fixed-player offset is half of it.</summary>
    public const float MiniMapView = 222;
    /// <summary>Width of a kill-feed line: it ends before the compass starts.</summary>
    private const float KillFeedWidth = 360;
    public const string KeyHintText = "M 地图    N 计分板    Enter 聊天    Esc 菜单";

    private static readonly Color32 Shade = new(10, 12, 18, 150);
    private static readonly Color32 HealthColor = new(236, 240, 236);
    private static readonly Color32 HealthLow = new(232, 84, 70);
    private static readonly Color32 PillColor = new(255, 190, 60);

    public static PlayerHUDCanvas Build(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "PlayerHUDCanvas", 5);
        canvas.GameObject.SetActive(false);
        var go = canvas.GameObject;
        var hud = go.AddComponent<PlayerHUDCanvas>();
        var t = canvas.Transform;

        var flash = Picture(t, "DamageFlash", HudPictures.DamageVignette, Center, 0, 0, 1280, 720);
        flash.PreserveAspect = false;
        flash.RectTransform!.Stretch();
        flash.GameObject.SetActive(false);
        var damage = go.AddComponent<ScreenDamage>();
        damage.DamageSprite = flash;

        hud.CrosshairScope = BuildScope(t);
        hud.Crosshair = Picture(t, "Crosshair", HudPictures.Crosshair, Center, 0, 0, 44, 44);
        hud.CrosshairHit = Picture(t, "CrosshairHit", HudPictures.HitMark, Center, 0, 0, 44, 44);
        hud.CrosshairHit.GameObject.SetActive(false);
        go.AddComponent<Crosshair>().Hud = hud;

        var gauges = UIFactory.Rect(t, "Gauges");
        gauges.Stretch();
        hud.Canvas = gauges;
        BuildGauges(hud, gauges.Transform);
        BuildCompass(go, gauges.Transform);

        hud.MiniMap = BuildMiniMap(hud, t);

        hud.CountdownText = Label(t, "CountdownText", "", 26, TopCenter, 0, 60, 700, 38, TextAnchor.MiddleCenter, Gold, bold: true, shadow: true);
        hud.BroadcastText = Label(t, "BroadcastText", "", 30, TopCenter, 0, 150, 1000, 48, TextAnchor.MiddleCenter, Gold, bold: true, shadow: true);
        hud.BroadcastText.ShrinkToFit = true;
        hud.Info = Label(t, "Info", "", 20, Center, 0, 0, 360, 32, TextAnchor.MiddleCenter, TextColor, shadow: true);
        hud.Info.GameObject.SetActive(false);

        BuildKillFeed(t);
        BuildChat(t);
        var hints = Label(t, "KeyHints", KeyHintText, 15, BottomLeft, 16, -10, 520, 24, color: Muted, shadow: true);
        hud.KeyHints = hints.GameObject;

        hud.Pages.Add(BuildMapPanel(hud, t));
        hud.Pages.Add(BuildScoreboard(t));

        BuildFade(world);
        go.SetActive(true);
        return hud;
    }

    // Gauges -----------------------------------------------------------------------------------------

    private static void BuildGauges(PlayerHUDCanvas hud, Transform t)
    {
        var panel = Panel(t, "StatusPanel", BottomCenter, 0, -18, 460, 78, Shade);
        panel.RaycastTarget = false;
        var p = panel.Transform;
        Label(p, "HPCaption", "生命", 16, TopLeft, 16, 6, 60, 24, color: Muted);
        Label(p, "PillCaption", "能量", 14, TopRight, -16, 6, 60, 24, TextAnchor.MiddleRight, PillColor);
        hud.HPbar = Bar(p, "HPBar", 16, 32, 428, 24, HealthColor, 18);
        var tint = hud.HPbar.GameObject.AddComponent<HealthTint>();
        tint.Fill = hud.HPbar.Bar!.GetComponent<Image>();
        tint.Low = HealthLow;
        hud.WaterBar = Bar(p, "PillBar", 16, 62, 428, 6, PillColor, 0);

        var ammo = Panel(t, "AmmoPanel", BottomRight, -24, -18, 200, 74, Shade);
        ammo.RaycastTarget = false;
        Label(ammo.Transform, "AmmoCaption", "弹药", 16, TopLeft, 16, 8, 80, 24, color: Muted);
        hud.AmmoText = Label(ammo.Transform, "AmmoText", "", 30, TopLeft, 16, 30, 168, 38, TextAnchor.MiddleRight, TextColor, bold: true);
        hud.AmmoText.RichText = false;

        var status = Panel(t, "MatchStatus", TopRight, -16, 286, 222, 40, Shade);
        status.RaycastTarget = false;
        status.GameObject.SetActive(false);
        hud.MatchStatus = status.GameObject;
        var s = status.Transform;
        Label(s, "AliveCaption", "存活", 16, TopLeft, 12, 0, 44, 40, color: Muted);
        hud.AliveText = Label(s, "AliveText", "", 20, TopLeft, 56, 0, 50, 40, color: TextColor, bold: true);
        Label(s, "KillCaption", "击杀", 16, TopLeft, 118, 0, 44, 40, color: Muted);
        hud.KillCountLabel = Label(s, "KillCountLabel", "", 20, TopLeft, 162, 0, 50, 40, color: Gold, bold: true);
    }

    /// <summary>A gauge: its background, the fill from the left, and the number on it (font size 0: none).</summary>
    private static ValueBar Bar(Transform parent, string name, float x, float y, float w, float h, Color32 fill, float fontSize)
    {
        var bg = UIFactory.Panel(parent, name, new Color32(255, 255, 255, 36), ImageShape.RoundedRectangle);
        bg.CornerRadius = h / 2;
        bg.RaycastTarget = false;
        At(bg, TopLeft, x, y, w, h);
        var f = UIFactory.Panel(bg.Transform, "Fill", fill, ImageShape.RoundedRectangle);
        f.CornerRadius = h / 2;
        f.RaycastTarget = false;
        var fr = f.RectTransform!;
        fr.AnchorMin = new Vector2(0, 0); fr.AnchorMax = new Vector2(0, 1); fr.Pivot = new Vector2(0, 0.5f);
        fr.AnchoredPosition = Vector2.Zero; fr.SizeDelta = new Vector2(w, 0);
        var bar = bg.GameObject.AddComponent<ValueBar>();
        bar.Bar = fr;
        bar.BarBG = bg.RectTransform;
        if (fontSize > 0)
        {
            bar.ValueText = Label(bg.Transform, "ValueText", "", fontSize, TopLeft, 0, 0, w, h, TextAnchor.MiddleCenter, new Color32(24, 26, 32), bold: true);
            bar.ValueText.RichText = false;
        }
        return bar;
    }

    private static Image BuildScope(Transform t)
    {
        var scope = UIFactory.Panel(t, "CrosshairScope", Color32.Clear);
        scope.RaycastTarget = false;
        scope.RectTransform!.Stretch();
        var lens = Picture(scope.Transform, "ScopeLens", HudPictures.Scope, Center, 0, 0, 720, 720);
        lens.PreserveAspect = false;
        // Black beyond the square lens, as wide as any screen may be.
        var left = UIFactory.Panel(scope.Transform, "ScopeLeft", Color32.Black);
        left.RaycastTarget = false;
        left.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(-360 - 1000, 0), new Vector2(2000, 4000));
        var right = UIFactory.Panel(scope.Transform, "ScopeRight", Color32.Black);
        right.RaycastTarget = false;
        right.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(360 + 1000, 0), new Vector2(2000, 4000));
        scope.GameObject.SetActive(false);
        return scope;
    }

    // Compass ----------------------------------------------------------------------------------------

    private static readonly string[] Directions = ["北", "东北", "东", "东南", "南", "西南", "西", "西北"];

    private static void BuildCompass(GameObject owner, Transform t)
    {
        const float window = 480, height = 40, perDegree = 4;
        var frame = Panel(t, "Compass", TopCenter, 0, 10, window, height, Shade);
        frame.RaycastTarget = false;
        frame.GameObject.AddComponent<RectMask>();
        var strip = UIFactory.Rect(frame.Transform, "CompassStrip");
        // Heading 0 at the pivot, in the middle of the window; the strip spans -180..540 degrees.
        strip.AnchorMin = strip.AnchorMax = new Vector2(0.5f, 0.5f);
        strip.Pivot = new Vector2(180f / 720f, 0.5f);
        strip.SizeDelta = new Vector2(720 * perDegree, height);
        for (int deg = -180; deg <= 540; deg += 15)
        {
            float x = (deg + 180) * perDegree;
            int heading = ((deg % 360) + 360) % 360;
            bool major = heading % 45 == 0;
            var tick = UIFactory.Panel(strip.Transform, "Tick", major ? TextColor : Muted);
            tick.RaycastTarget = false;
            tick.RectTransform!.Place(TopLeft, new Vector2(x - 1, major ? 28 : 32), new Vector2(2, major ? 12 : 8));
            var text = major ? Directions[heading / 45] : heading.ToString(CultureInfo.InvariantCulture);
            var label = Label(strip.Transform, "Heading", text, major ? 18 : 13, TopLeft, x - 30, major ? 2 : 6, 60, 24,
                TextAnchor.MiddleCenter, heading == 0 ? Accent : major ? TextColor : Muted, bold: major);
            label.RichText = false;
        }
        var mark = UIFactory.Panel(t, "CompassMark", Accent);
        mark.RaycastTarget = false;
        mark.RectTransform!.Place(TopCenter, new Vector2(0, 10 + height), new Vector2(3, 10));
        owner.AddComponent<Compass>().CompassImage = strip;
        owner.GetComponent<Compass>()!.TurnWidth = 360 * perDegree;
    }

    // Maps -------------------------------------------------------------------------------------------

    private static GameObject BuildMiniMap(PlayerHUDCanvas hud, Transform t)
    {
        var frame = Panel(t, "MiniMap", TopRight, -16, 16, MiniMapView + 8, MiniMapView + 8, new Color32(10, 12, 18, 200));
        frame.CornerRadius = 8;
        frame.RaycastTarget = false;
        var view = UIFactory.Rect(frame.Transform, "MiniMapView");
        view.Place(Center, Vector2.Zero, new Vector2(MiniMapView, MiniMapView));
        view.GameObject.AddComponent<RectMask>();
        var map = frame.GameObject.AddComponent<Minimap>();
        map.FixedPlayer = true;
        map.FixedOffset = new Vector2(MiniMapView / 2, MiniMapView / 2);
        var picture = MapPicture(view.Transform, map);
        picture.AnchorMin = picture.AnchorMax = picture.Pivot = BottomLeft;
        map.PlayerIndicator = Marker(view.Transform, 22);
        map.TimeText = Label(frame.Transform, "TimeText", "", 20, BottomRight, 0, 34, 130, 28, TextAnchor.MiddleRight, TextColor, bold: true, shadow: true);
        map.TimeText.RichText = false;
        Label(map.TimeText.Transform, "TimeCaption", "缩圈", 16, TopLeft, -54, 0, 50, 28, TextAnchor.MiddleRight, Muted, shadow: true);
        map.TimeText.GameObject.SetActive(false);
        hud.Map = map;
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>The level picture with its two zone markers, anchored at its centre.</summary>
    private static RectTransform MapPicture(Transform parent, MapView map)
    {
        var picture = UIFactory.Panel(parent, "MapPicture", Color32.White);
        picture.RaycastTarget = false;
        var rt = picture.RectTransform!;
        rt.Place(Center, Vector2.Zero, new Vector2(MapPictureSize, MapPictureSize));
        map.MiniMap = rt;
        map.SafeArea = ZoneMarker(rt.Transform, "SafeArea", false);
        map.DeadArea = ZoneMarker(rt.Transform, "DeadArea", true);
        return rt;
    }

    private static RectTransform ZoneMarker(Transform parent, string name, bool deadly)
    {
        var img = Picture(parent, name, HudPictures.ZoneRing(deadly), Center, 0, 0, 10, 10);
        img.PreserveAspect = false;
        img.GameObject.SetActive(false);
        return img.RectTransform!;
    }

    private static RectTransform Marker(Transform parent, float size)
    {
        var img = Picture(parent, "PlayerIndicator", HudPictures.PlayerArrow, Center, 0, 0, size, size);
        return img.RectTransform!;
    }

    private static PanelInstance BuildMapPanel(PlayerHUDCanvas hud, Transform t)
    {
        var page = HudPage(t, PlayerHUDCanvas.MapPanel, dim: true);
        var card = Panel(page.Transform, "MapCard", Center, 0, 0, 860, 700, new Color32(16, 20, 28, 235));
        var c = card.Transform;
        Label(c, "MapTitle", "地图", 30, TopRight, -24, 22, 148, 44, bold: true);
        var frame = Panel(c, "MapFrame", TopLeft, 24, 26, MapPictureSize + 8, MapPictureSize + 8, new Color32(0, 0, 0, 200));
        frame.CornerRadius = 6;
        var view = UIFactory.Rect(frame.Transform, "MapView");
        view.Place(Center, Vector2.Zero, new Vector2(MapPictureSize, MapPictureSize));
        view.GameObject.AddComponent<RectMask>();
        var big = view.GameObject.AddComponent<MiniMapBig>();
        var picture = MapPicture(view.Transform, big);
        big.PlayerIndicator = Marker(picture.Transform, 26);
        hud.MiniMapBig = view.GameObject;

        RingLegend(c, 0, new Color32(255, 255, 255, 245), "安全区");
        RingLegend(c, 1, new Color32(70, 130, 255, 240), "缩圈边界");
        Legend(c, 2, HudPictures.PlayerArrow, "你的位置");
        Label(c, "MapHint", "北方在上", 16, TopRight, -24, 220, 148, 26, TextAnchor.MiddleLeft, Muted);
        Button(c, "Button(CloseMap)", "关闭 (M)", BottomRight, -24, -24, 148, 52, () => hud.ClosePanelByName(PlayerHUDCanvas.MapPanel), fontSize: 20);
        return page;
    }

    private static void RingLegend(Transform c, int row, Color32 ring, string text)
    {
        var icon = UIFactory.Panel(c, "LegendIcon", Color32.Clear, ImageShape.Circle);
        icon.OutlineWidth = 3;
        icon.OutlineColor = ring;
        icon.RaycastTarget = false;
        At(icon, TopRight, -126, 90 + row * 40, 26, 26);
        Label(c, "Legend", text, 18, TopRight, -24, 90 + row * 40, 96, 26, TextAnchor.MiddleLeft, TextColor);
    }

    private static void Legend(Transform c, int row, Texture2D icon, string text)
    {
        Picture(c, "LegendIcon", icon, TopRight, -126, 90 + row * 40, 26, 26);
        Label(c, "Legend", text, 18, TopRight, -24, 90 + row * 40, 96, 26, TextAnchor.MiddleLeft, TextColor);
    }

    // Kill feed and chat -----------------------------------------------------------------------------

    private static void BuildKillFeed(Transform t)
    {
        var root = UIFactory.Rect(t, "KillFeed");
        root.Place(TopLeft, new Vector2(16, 16), new Vector2(KillFeedWidth, 130));
        var feed = root.GameObject.AddComponent<GUIKillBadgeManager>();
        feed.LineHeight = 30;
        feed.killBadge = parent =>
        {
            var line = Panel(parent, "KillBadge", TopLeft, 0, 0, KillFeedWidth, 26, new Color32(10, 12, 18, 130));
            line.CornerRadius = 6;
            line.OutlineWidth = 0;
            line.RaycastTarget = false;
            var badge = line.GameObject.AddComponent<GUIKillBadge>();
            badge.KillText = Label(line.Transform, "KillText", "", 17, TopLeft, 10, 0, KillFeedWidth - 20, 26, TextAnchor.MiddleLeft, TextColor, shadow: true);
            badge.KillText.Wrap = false;
            badge.KillText.ShrinkToFit = true;
            return badge;
        };
    }

    private static void BuildChat(Transform t)
    {
        var root = UIFactory.Rect(t, "Chat");
        root.Place(TopLeft, new Vector2(16, 160), new Vector2(460, 250));
        var chat = root.GameObject.AddComponent<ChatLog>();
        var log = Label(root.Transform, "ChatLogText", "", 17, TopLeft, 0, 0, 460, 200, TextAnchor.LowerLeft, TextColor, shadow: true);
        log.ClipToRect = true;
        log.GameObject.SetActive(false);
        chat.LogText = log;
        var field = UIFactory.Input(root.Transform, "Chattext", "输入消息，回车发送", new Color32(236, 238, 244, 230), 17);
        field.GetComponent<Image>()!.CornerRadius = 8;
        At(field, TopLeft, 0, 208, 460, 34);
        field.GameObject.SetActive(false);
        chat.ChatField = field;
    }

    // Scoreboard -------------------------------------------------------------------------------------

    private static PanelInstance BuildScoreboard(Transform t)
    {
        var page = HudPage(t, PlayerHUDCanvas.ScoreboardPanel, dim: false);
        page.LockMouse = true; // the match goes on while it is open
        var card = Panel(page.Transform, "ScoreCard", Center, 0, 0, 620, 540, new Color32(16, 20, 28, 225));
        var c = card.Transform;
        Label(c, "ScoreTitle", "计分板", 30, TopLeft, 24, 14, 240, 44, bold: true);
        Label(c, "ScoreHint", "N 关闭", 16, TopRight, -24, 24, 120, 26, TextAnchor.MiddleRight, Muted);
        Label(c, "HeaderName", "玩家", 17, TopLeft, 40, 70, 300, 28, color: Muted);
        Label(c, "HeaderKills", "击杀", 17, TopLeft, 400, 70, 80, 28, TextAnchor.MiddleCenter, Muted);
        Label(c, "HeaderDeaths", "死亡", 17, TopLeft, 490, 70, 80, 28, TextAnchor.MiddleCenter, Muted);
        var view = UIFactory.Rect(c, "ScoreView");
        view.Place(TopLeft, new Vector2(24, 104), new Vector2(572, 412));
        view.GameObject.AddComponent<RectMask>();
        var list = UIFactory.Rect(view.Transform, "ScoreList");
        list.Place(TopLeft, Vector2.Zero, new Vector2(572, 0));
        var loader = page.GameObject.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = list;
        loader.RowHeight = 34;
        loader.GUITeamTemplate = parent =>
        {
            var row = UIFactory.Rect(parent, "TeamRow");
            row.Place(TopLeft, Vector2.Zero, new Vector2(572, 32));
            var bar = row.GameObject.AddComponent<GUITeamBar>();
            bar.TeamName = Label(row.Transform, "TeamName", "", 18, TopLeft, 4, 0, 400, 32, color: Accent, bold: true);
            bar.TeamName.RichText = false;
            return bar;
        };
        loader.GUIScoreTemplate = parent =>
        {
            var row = Panel(parent, "ScoreRow", TopLeft, 0, 0, 572, 30, CardColor);
            row.CornerRadius = 6;
            row.RaycastTarget = false;
            var bar = row.GameObject.AddComponent<GUIScoreBar>();
            bar.Name = Label(row.Transform, "Name", "", 18, TopLeft, 16, 0, 350, 30);
            bar.Kills = Label(row.Transform, "Kills", "", 18, TopLeft, 376, 0, 80, 30, TextAnchor.MiddleCenter, Gold, bold: true);
            bar.Deads = Label(row.Transform, "Deads", "", 18, TopLeft, 466, 0, 80, 30, TextAnchor.MiddleCenter);
            foreach (var text in new[] { bar.Name, bar.Kills, bar.Deads }) text.RichText = false;
            bar.Name.ShrinkToFit = true;
            return bar;
        };
        return page;
    }

    private static PanelInstance HudPage(Transform t, string name, bool dim)
    {
        var rt = Page(t, name);
        if (dim)
        {
            var shade = rt.GameObject.AddComponent<Image>();
            shade.Color = new Color32(0, 0, 0, 120);
        }
        var page = rt.GameObject.AddComponent<PanelInstance>();
        page.runtimeAnim = rt.GameObject.AddComponent<PanelAnimator>();
        page.hasAnimator = true;
        return page;
    }

    // Fade -------------------------------------------------------------------------------------------

    private static void BuildFade(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "FadeCanvas", 40);
        canvas.GameObject.SetActive(false);
        var fade = canvas.GameObject.AddComponent<FadeComponent>();
        var bg = UIFactory.Panel(canvas.Transform, "FadeBG", new Color32(6, 8, 12, 255));
        bg.RaycastTarget = false;
        bg.RectTransform!.Stretch();
        fade.BG = bg;
        var loading = UIFactory.Panel(canvas.Transform, "LoadingBG", new Color32(12, 14, 20, 255));
        loading.RectTransform!.Stretch();
        loading.GradientBottom = new Color32(30, 24, 18, 255);
        Label(loading.Transform, "LoadingText", "正在加载…", 30, Center, 0, 0, 600, 60, TextAnchor.MiddleCenter, TextColor, bold: true);
        loading.GameObject.SetActive(false);
        fade.LoadingBG = loading.GameObject;
        canvas.GameObject.SetActive(true);
        // The level comes up out of black.
        fade.Fade(1, 0, 2.5f);
    }
}
