using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>The widget paths that only run when a platform host answers.</summary>
public class HostAnswerTests
{
    private sealed class FakeHost(World w) : HostBridge(w)
    {
        public override bool IsPresent => true;
        public readonly List<string[]> Args = new();
        public override void Call(string method, params string[] args) { base.Call(method, args); Args.Add(args); }
    }

    private static (World world, FakeHost host) Make()
    {
        // The bridge needs its world only to deliver callbacks, which these tests call directly.
        var host = new FakeHost(null!);
        return (new World(new WorldOptions { Host = host }), host);
    }

    [Fact]
    public void TheHostConfiguresTheMailLabelAndTheMoreGamesButton()
    {
        var (w, host) = Make();
        var canvas = UIFactory.CreateCanvas(w, "Canvas");
        var label = UIFactory.Label(canvas.Transform, "EmailLabel", "");
        var email = label.GameObject.AddComponent<EmailManager>();
        email.EmailNum = label;
        w.Tick(1 / 60f);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(["EmailLabel", "setEmail", "-1"], host.Args.Last());

        email.setEmail("service");
        Assert.Equal("客服邮箱：service@" + email.MailDomain, label.text);

        var b = UIFactory.Button(canvas.Transform, "MoreGame", "更多游戏", Color32.Gray);
        var more = b.GameObject.AddComponent<MoreGameManager>();
        w.Tick(1 / 60f);
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true); // a second enable adds no second handler
        b.Press();
        Assert.Equal(1, host.CallLog.Count(c => c == "MoreGame"));
        more.setMoreGame("-1");
        Assert.False(b.GameObject.ActiveSelf);
    }
}
