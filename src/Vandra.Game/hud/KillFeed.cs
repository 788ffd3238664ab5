using Vandra.Game.Match;

namespace Vandra.Game.Hud;

/// <summary>One line of the kill feed.</summary>
public sealed class GUIKillBadge : Component
{
    public Text? KillText;
    /// <summary>When the line was pushed.</summary>
    public float timeTemp;
}

/// <summary>
/// The kill feed: a short stack of lines under the manager's anchor, newest at the bottom. A line lives
/// <see cref="LifeTime"/> seconds; never more than <see cref="ShowLimit"/> are shown, the oldest going
/// first, however many kills land in one frame.
/// </summary>
public sealed class GUIKillBadgeManager : Component, IKillFeed
{
    /// <summary>Makes one line under the given parent (the line template).</summary>
    public Func<Transform, GUIKillBadge>? killBadge;
    /// <summary>Height of one line, canvas units.</summary>
    public float LineHeight = 28;
    public float LifeTime = 5;
    public int ShowLimit = 4;
    /// <summary>The lines, oldest first.</summary>
    public readonly List<GUIKillBadge> badgeList = new();
    public const string KillTypeColor = "#F0C200FF";

    /// <summary>Killer, the kind of kill in golden yellow, victim; the names show exactly as they are.</summary>
    public void PushKillText(string killer, string victim, string killtype) =>
        PushText(RichText.Escape(killer) + " <color='" + KillTypeColor + "'>" + RichText.Escape(killtype) + "</color> " + RichText.Escape(victim));

    /// <summary>Pushes a line as given (tags in it apply).</summary>
    public void PushText(string text)
    {
        if (killBadge == null) return;
        var line = killBadge(Transform);
        if (line.KillText != null) line.KillText.text = text ?? "";
        line.timeTemp = Time.time;
        badgeList.Add(line);
        while (badgeList.Count > Math.Max(0, ShowLimit)) Remove(0);
        Place();
    }

    protected override void Update()
    {
        float now = Time.time;
        for (int i = badgeList.Count - 1; i >= 0; i--)
        {
            var b = badgeList[i];
            if (b == null || !b || now > b.timeTemp + LifeTime) Remove(i);
        }
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < badgeList.Count; i++)
        {
            var rt = badgeList[i].GetComponent<RectTransform>();
            if (rt == null) continue;
            var at = new Vector2(0, i * LineHeight);
            if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
        }
    }

    private void Remove(int i)
    {
        var b = badgeList[i];
        badgeList.RemoveAt(i);
        if (b != null && b)
        {
            b.GameObject.SetActive(false);
            World.Destroy(b.GameObject);
        }
    }
}
