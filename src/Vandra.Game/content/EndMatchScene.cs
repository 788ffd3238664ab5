using static Vandra.Game.Content.UiKit;
using Vandra.Game.Frontend;
using Vandra.Game.Hud;
using Vandra.Game.Match;

namespace Vandra.Game.Content;

/// <summary>
/// Builds the match's end screens on the HUD: the end-of-match panel "GameOverPanel", the spectating
/// bar "SpectatePanel" and the grade-up overlay, which the HUD keeps as its <c>GradeUpPanel</c>.
/// </summary>
public static class EndMatchScene
{
    public const float CardWidth = 820, CardHeight = 480;
    /// <summary>Full length of the experience bar.</summary>
    public const float ExpBarWidth = 280;

    private static readonly Color32 WinGold = new(255, 206, 92);

    /// <summary>Adds the end screens to the HUD's pages, drawn over the rest of <paramref name="canvas"/>.</summary>
    public static void AddTo(PlayerHUDCanvas hud, Transform canvas)
    {
        hud.Pages.Add(BuildGameOverPanel(canvas, null, out var results));
        hud.Pages.Add(BuildSpectatePanel(canvas, results));
        // Last, so it is drawn over the end screen and its dimming.
        hud.GradeUpPanel = results.GradeUpPanel = BuildGradeUpPanel(canvas);
        hud.GameObject.AddComponent<EndScreenKeeper>().Hud = hud;
    }

    /// <summary>The end-of-match page; <paramref name="gradeUp"/> is the overlay it shows after a grade rise.</summary>
    public static PanelInstance BuildGameOverPanel(Transform canvas, GameObject? gradeUp, out EndMatchHUD screen)
    {
        var page = Page<EndMatchHUD>(canvas, MatchPanels.GameOverPanel, out screen);
        var end = screen;
        end.GradeUpPanel = gradeUp;
        var t = page.Transform;

        var dim = UIFactory.Panel(t, "Dim", Dim);
        dim.RectTransform!.Stretch();

        var card = Panel(t, "Card", Center, 0, 0, CardWidth, CardHeight, new Color32(18, 22, 32, 240));
        card.CornerRadius = 18;
        var c = card.Transform;
        var pop = card.GameObject.AddComponent<PanelPop>();
        pop.Card = card.RectTransform;
        pop.Group = card.GameObject.AddComponent<CanvasGroup>();
        end.animator = card.GameObject.AddComponent<Animator>();
        pop.animator = end.animator;

        end.BannerLabel = Label(c, "BannerLabel", "", 40, TopCenter, 0, 26, CardWidth - 60, 60, TextAnchor.MiddleCenter, WinGold, bold: true, shadow: true);
        end.BannerLabel.ShrinkToFit = true;
        var rule = UIFactory.Panel(c, "Rule", Outline);
        At(rule, TopCenter, 0, 96, CardWidth - 80, 2);

        // The character: picture in a frame, name below.
        var frame = Panel(c, "AvatarFrame", TopLeft, 44, 122, 188, 188, CardColor);
        frame.CornerRadius = 14;
        end.PlayerShorcut = Picture(frame.Transform, "PlayerShorcut", null, Center, 0, 0, 172, 172);
        end.NikeName = Label(c, "NikeName", "", 26, TopLeft, 28, 320, 220, 40, TextAnchor.MiddleCenter, bold: true);
        end.NikeName.ShrinkToFit = true;

        // Rank, then the three figures of the match.
        const float right = 272;
        end.RankBigLabel = Label(c, "RankBigLabel", "", 64, TopLeft, right, 112, 500, 84, bold: true, shadow: true);
        end.RankSmallLabel = Stat(c, "RankTile", "RankSmallLabel", "名次", right, 214);
        end.KillCount = Stat(c, "KillTile", "KillCount", "击杀", right + 180, 214);
        end.ScoreLabel = Stat(c, "ScoreTile", "ScoreLabel", "得分", right + 360, 214);

        // Grade and the experience bar.
        Label(c, "GradeCaption", "等级", 20, TopLeft, right, 326, 52, 32, color: Muted);
        end.GradeLabel = Label(c, "GradeLabel", "1", 26, TopLeft, right + 54, 326, 70, 32, color: Gold, bold: true);
        var track = Panel(c, "ExpTrack", TopLeft, right + 124, 334, ExpBarWidth, 16, new Color32(255, 255, 255, 30));
        track.CornerRadius = 8;
        track.OutlineWidth = 0;
        var fill = UIFactory.Panel(track.Transform, "ExpFill", Accent, ImageShape.RoundedRectangle);
        fill.CornerRadius = 8;
        fill.RaycastTarget = false;
        var bar = fill.RectTransform!.Place(TopLeft, Vector2.Zero, new Vector2(0, 16));
        var slider = track.GameObject.AddComponent<ExpSlider>();
        slider.Bar = bar;
        slider.maxValue = ExpBarWidth;
        end.expSlider = slider;
        end.ExpLabel = Label(c, "ExpLabel", "", 16, TopLeft, right + 124 + ExpBarWidth + 8, 326, 132, 32, color: Muted);
        end.ExpLabel.ShrinkToFit = true;

        var spectate = Button(c, "Button(Spectre)", "观战", BottomRight, -224, -30, 170, 64, () => end.EnableSpectre(true), fontSize: 26);
        end.SpectreButton = spectate.GameObject;
        Button(c, "Button(QuitMatch)", "退出", BottomRight, -36, -30, 170, 64, end.QutGame, primary: true, fontSize: 26);
        return page;
    }

    /// <summary>A figure of the match: a caption over its number (returned).</summary>
    private static Text Stat(Transform parent, string name, string valueName, string caption, float x, float y)
    {
        var tile = Panel(parent, name, TopLeft, x, y, 164, 92, CardColor);
        tile.CornerRadius = 12;
        Label(tile.Transform, "Caption", caption, 18, TopCenter, 0, 8, 150, 26, TextAnchor.MiddleCenter, Muted);
        return Label(tile.Transform, valueName, "0", 34, TopCenter, 0, 34, 150, 48, TextAnchor.MiddleCenter, TextColor, bold: true);
    }

    /// <summary>The bar shown while spectating: back to the results, or quit.</summary>
    public static PanelInstance BuildSpectatePanel(Transform canvas, EndMatchHUD results)
    {
        var page = Page<SpectateBar>(canvas, MatchPanels.SpectatePanel, out var bar);
        bar.Results = results;
        var strip = Panel(page.Transform, "SpectateStrip", BottomCenter, 0, -24, 560, 72);
        strip.CornerRadius = 36;
        var s = strip.Transform;
        Label(s, "SpectateLabel", "观战中", 24, TopLeft, 34, 0, 150, 72, bold: true, color: Gold);
        Button(s, "Button(BackToResults)", "返回结算", TopRight, -164, 10, 170, 52, () => results.EnableSpectre(false), fontSize: 22);
        Button(s, "Button(SpectateQuit)", "退出", TopRight, -14, 10, 140, 52, results.QutGame, primary: true, fontSize: 22);
        return page;
    }

    /// <summary>The grade-up overlay, hidden until the end screen shows it.</summary>
    public static GameObject BuildGradeUpPanel(Transform canvas)
    {
        var box = Panel(canvas, "GradeUpPanel", TopCenter, 0, 22, 380, 88, new Color32(40, 28, 10, 240));
        box.OutlineColor = Accent;
        box.OutlineWidth = 2;
        box.RaycastTarget = false;
        var go = box.GameObject;
        go.SetActive(false);
        var panel = go.AddComponent<GradeUpPanel>();
        Label(box.Transform, "GradeUpTitle", "等级提升", 26, TopLeft, 28, 0, 150, 88, bold: true, color: Gold, shadow: true);
        Label(box.Transform, "GradeUpCaption", "等级", 20, TopLeft, 200, 0, 56, 88, color: Muted);
        panel.GradeLabel = Label(box.Transform, "GradeUpLabel", "", 44, TopLeft, 256, 0, 100, 88, bold: true, color: Gold, shadow: true);
        return go;
    }
}
