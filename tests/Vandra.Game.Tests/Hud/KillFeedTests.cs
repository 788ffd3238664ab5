using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

[Collection(IslandMatches.Name)]
public sealed class KillFeedTests : HudMatchTest
{
    private GUIKillBadgeManager Feed => World.Objects.FindObjectOfType<GUIKillBadgeManager>()!;

    private List<string> Lines() => Feed.badgeList.Select(b => b.KillText!.ShownText).ToList();

    [Fact]
    public void Five_kills_in_five_seconds_leave_four_lines_and_lines_go_after_their_time()
    {
        StartSinglePlayer();
        for (int i = 0; i < 5; i++)
        {
            Match.scoreManager!.ServerScoreUpdate(-1, Me.NetID, 1);
            TickSeconds(1);
        }
        Assert.Equal(4, Feed.badgeList.Count);
        Assert.All(Lines(), l => Assert.Equal("Bot(0) Kill " + Me.UserName, l));
        // The kind of kill is golden yellow; the names keep the line's colour.
        var runs = RichText.Parse(Feed.badgeList[0].KillText!.text);
        Assert.Equal(new Color32(0xF0, 0xC2, 0x00, 0xFF), runs.Single(r => r.Text == "Kill").Color);
        Assert.All(runs.Where(r => r.Text != "Kill"), r => Assert.Null(r.Color));
        TickSeconds(Feed.LifeTime + 0.1f);
        Assert.Empty(Feed.badgeList);
        Assert.DoesNotContain(Feed.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ten_kills_in_one_frame_leave_the_last_four_and_names_show_literally()
    {
        StartSinglePlayer();
        var score = Match.scoreManager!;
        for (int i = 0; i < 10; i++) score.AddKillText(-1, Me.NetID, "Kill", i);
        Assert.Equal(4, Feed.badgeList.Count);
        Tick();
        Assert.Equal(4, Feed.badgeList.Count);
        Assert.Equal(Enumerable.Range(6, 4).Select(i => $"Bot({i}) Kill {Me.UserName}"), Lines());
        Assert.Equal(4, Feed.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        // Lines stack downwards, newest at the bottom.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i * Feed.LineHeight), Feed.badgeList.Select(b => b.GetComponent<RectTransform>()!.AnchoredPosition.Y));

        Feed.PushKillText("<color=red>X</color>", "<b>Y", "<lt>");
        Assert.Equal("<color=red>X</color> <lt> <b>Y", Lines()[^1]);
    }
}
