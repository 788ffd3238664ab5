using Vandra.Game.Bridge;
using Vandra.Game.Frontend;
using Vandra.Game.Hud;

namespace Vandra.Game.Match;

/// <summary>
/// The end-of-match screen, on the panel "GameOverPanel". The first time it is shown in a match it
/// turns the match score into experience and coins, raises the grade for every threshold passed and
/// writes the profile once; showing it again in the same match (switching panels, spectating and
/// coming back) shows the same result and credits nothing. Its buttons quit the match or spectate.
/// </summary>
public sealed class EndMatchHUD : Component
{
    public const string WinText = "大吉大利，今晚吃鸡";
    public const string LoseText = "再接再厉，下次吃鸡";
    public const string RankFormat = "第{0}名";
    /// <summary>Seconds from the credit to the grade-up effect.</summary>
    public const float GradeUpDelay = 2.2f;

    public Text? NikeName;
    public Image? PlayerShorcut;
    public Text? KillCount;
    public Text? RankSmallLabel;
    public Text? RankBigLabel;
    public Text? BannerLabel;
    public Text? ScoreLabel;
    public Text? GradeLabel;
    public ExpSlider? expSlider;
    public Animator? animator;
    public CharacterSaveData characterSaveData;
    public PlayerInfo playerInfo;
    public string loseTxt = LoseText;
    public string winTxt = WinText;
    public int killCount;
    public int ranking;
    public int gradeUpScore = 1000;
    public bool gradeUp;
    /// <summary>Experience over the next threshold, beside the bar.</summary>
    public Text? ExpLabel;
    /// <summary>The HUD's grade-up panel, activated after a credit that raised the grade.</summary>
    public GameObject? GradeUpPanel;
    /// <summary>The spectate button: offered while the match goes on.</summary>
    public GameObject? SpectreButton;

    /// <summary>The score of the match shown.</summary>
    public int Score { get; private set; }

    /// <summary>What was credited for one match, so a second showing repeats it and credits nothing.</summary>
    private sealed class Credit
    {
        public object? Match;
        public int Score, Kills, Rank;
        public PlayerInfo Info;
        public CharacterSaveData Character;
        public bool GradeUp;
    }

    private ScheduledCall? _gradeUpCall;

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        // Spectating a decided match shows nothing more.
        if (SpectreButton != null && SpectreButton.ActiveSelf && MatchIsOver()) SpectreButton.SetActive(false);
    }

    private static NetworkGameplayManager? Match() =>
        Vandra.NetworkGameplay is NetworkGameplayManager m && m ? m : null;

    private static bool MatchIsOver() => Match()?.IsMatchOver ?? false;

    /// <summary>Fills the screen; credits the match when this is its first showing.</summary>
    public void Show()
    {
        var match = Match();
        var record = World.Services.GetOrAdd<Credit>();
        // Keyed by the match; a screen shown outside a match counts as a match of its own.
        object key = match ?? (object)this;
        bool credit = !ReferenceEquals(record.Match, key);
        int step = Math.Max(1, gradeUpScore);
        var dm = Vandra.dataManager;
        if (credit)
        {
            gradeUp = false;
            if (dm != null) playerInfo = dm.playerInfo;
            var gm = Vandra.gameManager;
            killCount = gm != null && match?.playersManager is { } players ? players.GetPlayerData(gm.PlayerNetID).Score : 0;
            ranking = match?.EndgameRanked ?? 0;
            Score = gm?.CalScore(killCount, ranking) ?? 0;
            playerInfo = playerInfo.AddScore(Score, step, out gradeUp);
            characterSaveData = SelectedCharacter();
            record.Match = key;
            record.Score = Score;
            record.Kills = killCount;
            record.Rank = ranking;
            record.Info = playerInfo;
            record.Character = characterSaveData;
            record.GradeUp = gradeUp;
        }
        else
        {
            Score = record.Score;
            killCount = record.Kills;
            ranking = record.Rank;
            playerInfo = record.Info;
            characterSaveData = record.Character;
            gradeUp = record.GradeUp;
        }

        ShowLabels();
        if (expSlider != null)
        {
            long next = (long)step * playerInfo.Grade;
            Debuger.Log(string.Format(CultureInfo.InvariantCulture, "curExp = {0} | nextExp = {1} | grade = {2}", playerInfo.Exp, next, playerInfo.Grade));
            expSlider.Value = next > 0 ? (float)((double)playerInfo.Exp / next) : 0;
        }
        if (ExpLabel != null) ExpLabel.text = string.Create(CultureInfo.InvariantCulture, $"{playerInfo.Exp}/{(long)step * playerInfo.Grade}");
        if (credit && dm != null) dm.playerInfo = playerInfo;
        if (SpectreButton != null) SpectreButton.SetActive(!MatchIsOver());

        Invoke(ShowPanel, 0, unscaled: true);
        if (credit)
        {
            _gradeUpCall?.Cancel();
            _gradeUpCall = Invoke(ShowGradeUpEffect, GradeUpDelay, unscaled: true);
        }
    }

    /// <summary>The selected character; the game record's name when there is no character manager.</summary>
    private static CharacterSaveData SelectedCharacter()
    {
        if (Vandra.characterManager is { } cm && cm) return cm.SelectedCharacter;
        return new CharacterSaveData(Vandra.gameManager?.UserName ?? "", Vandra.gameManager?.CharacterKey ?? "", -1);
    }

    private void ShowLabels()
    {
        if (ScoreLabel != null) ScoreLabel.text = Score.ToString(CultureInfo.InvariantCulture);
        if (NikeName != null) NikeName.text = characterSaveData.PlayerName;
        if (BannerLabel != null) BannerLabel.text = ranking == 1 ? winTxt : loseTxt;
        if (PlayerShorcut != null)
        {
            // A preset index out of range (or no character manager) leaves the picture empty.
            var preset = Vandra.characterManager?.GetPreset(characterSaveData.CharacterIndex);
            PlayerShorcut.Sprite = preset?.Avatar;
        }
        if (KillCount != null) KillCount.text = killCount.ToString(CultureInfo.InvariantCulture);
        if (RankSmallLabel != null) RankSmallLabel.text = ranking.ToString(CultureInfo.InvariantCulture);
        if (RankBigLabel != null) RankBigLabel.text = string.Format(CultureInfo.InvariantCulture, RankFormat, ranking);
        if (GradeLabel != null) GradeLabel.text = playerInfo.Grade.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Plays the panel's "Show" animation.</summary>
    public void ShowPanel() => animator?.SetTrigger(PanelPop.ShowTrigger);

    /// <summary>Shows the grade-up panel when the grade rose.</summary>
    public void ShowGradeUpEffect()
    {
        _gradeUpCall = null;
        if (!gradeUp || GradeUpPanel == null || !GradeUpPanel) return;
        // Activated afresh, so it shows the new grade and starts its own timer.
        if (GradeUpPanel.ActiveSelf) GradeUpPanel.SetActive(false);
        GradeUpPanel.SetActive(true);
    }

    /// <summary>The spectate button (on) and the way back to the results (off).</summary>
    public void EnableSpectre(bool on)
    {
        if (Vandra.playerManager is PlayerManager pm && pm) pm.SpectreMode(on);
        MatchPanels.Open(World, on ? MatchPanels.SpectatePanel : MatchPanels.GameOverPanel);
    }

    /// <summary>The quit button: the host's adverts, then the match is left.</summary>
    public void QutGame()
    {
        var ad = ADManager.Instance;
        ad?.ShowYS();
        ad?.ShowBanner();
        Vandra.gameManager?.QuitGame();
    }
}
