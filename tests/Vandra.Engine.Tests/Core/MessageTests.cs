namespace Vandra.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Receiver : Component
    {
        public List<string> Got = new();
        public void Ping() => Got.Add("Ping");
        private void Hit(int amount) => Got.Add("Hit " + amount);
        internal void Say(string text) => Got.Add("Say " + text);
        public int Answer() { Got.Add("Answer"); return 42; }
        // The one-argument form wins over the parameterless one.
        public void Both() => Got.Add("Both()");
        public void Both(object? arg) => Got.Add("Both(" + arg + ")");
    }

    private class BaseReceiver : Component
    {
        public List<string> Got = new();
        private void Inherited() => Got.Add("Inherited");
    }

    private sealed class DerivedReceiver : BaseReceiver { }

    private static Receiver Add(GameObject go) => go.AddComponent<Receiver>();

    [Fact]
    public void Send_message_calls_zero_and_one_parameter_methods_public_or_not()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var r = Add(go);
        Assert.True(go.SendMessage("Ping"));
        Assert.True(go.SendMessage("Hit", 7));
        Assert.True(go.SendMessage("Say", "hello"));
        Assert.True(go.SendMessage("Answer"));
        Assert.True(go.SendMessage("Both", "x"));
        Assert.Equal(["Ping", "Hit 7", "Say hello", "Answer", "Both(x)"], r.Got);
    }

    [Fact]
    public void Send_message_reaches_private_methods_of_a_base_class()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var r = go.AddComponent<DerivedReceiver>();
        Assert.True(go.SendMessage("Inherited"));
        Assert.Equal(["Inherited"], r.Got);
    }

    [Fact]
    public void Send_message_calls_every_enabled_component_of_the_object_only()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var first = Add(go);
        var second = Add(go);
        var disabled = Add(go);
        disabled.Enabled = false;
        var child = Add(tw.Object("child", go));
        go.SendMessage("Ping");
        Assert.Equal(["Ping"], first.Got);
        Assert.Equal(["Ping"], second.Got);
        Assert.Empty(disabled.Got);
        Assert.Empty(child.Got);
    }

    [Fact]
    public void Send_message_upwards_reaches_the_object_and_its_parents_but_not_siblings()
    {
        using var tw = new TestWorld();
        var root = tw.Object("root");
        var mid = tw.Object("mid", root);
        var leaf = tw.Object("leaf", mid);
        var sibling = tw.Object("sibling", mid);
        var receivers = new[] { root, mid, leaf, sibling }.Select(Add).ToArray();
        Assert.True(leaf.SendMessageUpwards("Hit", 3));
        Assert.Equal(["Hit 3"], receivers[0].Got);
        Assert.Equal(["Hit 3"], receivers[1].Got);
        Assert.Equal(["Hit 3"], receivers[2].Got);
        Assert.Empty(receivers[3].Got);
    }

    [Fact]
    public void Broadcast_message_reaches_the_object_and_its_active_descendants()
    {
        using var tw = new TestWorld();
        var root = tw.Object("root");
        var child = tw.Object("child", root);
        var grandchild = tw.Object("grandchild", child);
        var inactive = tw.Object("inactive", root);
        var parent = tw.Object("parent");
        root.Transform.SetParent(parent.Transform);
        var receivers = new[] { root, child, grandchild, inactive, parent }.Select(Add).ToArray();
        inactive.SetActive(false);
        Assert.True(root.BroadcastMessage("Say", "hi"));
        Assert.Equal(["Say hi"], receivers[0].Got);
        Assert.Equal(["Say hi"], receivers[1].Got);
        Assert.Equal(["Say hi"], receivers[2].Got);
        Assert.Empty(receivers[3].Got);
        Assert.Empty(receivers[4].Got);
    }

    [Fact]
    public void No_receiver_is_not_an_error_unless_one_is_required()
    {
        var marker = LogCapture.NewMarker("nobody");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var go = tw.Object(marker);
        Add(go);
        Assert.False(go.SendMessage("Missing"));
        Assert.False(go.SendMessageUpwards("Missing"));
        Assert.False(go.BroadcastMessage("Missing"));
        Assert.Empty(log.Lines);

        Assert.False(go.SendMessage("Missing", requireReceiver: true));
        Assert.False(go.SendMessageUpwards("Missing", requireReceiver: true));
        Assert.False(go.BroadcastMessage("Missing", requireReceiver: true));
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, l =>
        {
            Assert.Equal(LogKind.Error, l.Kind);
            Assert.Contains("Missing", l.Message);
        });
    }

    private sealed class Thrower : Component
    {
        private void Hit(int amount) => throw new InvalidOperationException("receiver broke at " + amount);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_other_receivers_still_get_it()
    {
        var marker = LogCapture.NewMarker("boom");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var go = tw.Object(marker);
        go.AddComponent<Thrower>();
        var after = Add(go);
        var child = Add(tw.Object("child", go));
        Assert.True(go.BroadcastMessage("Hit", 5));
        Assert.Equal(["Hit 5"], after.Got);
        Assert.Equal(["Hit 5"], child.Got);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogKind.Exception, line.Kind);
        Assert.Contains("receiver broke at 5", line.Message);
        Assert.NotEmpty(line.StackTrace);
    }

    [Fact]
    public void Destroyed_objects_receive_nothing()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var r = Add(go);
        tw.World.Lifecycle.DestroyImmediate(go);
        Assert.False(go.SendMessage("Ping"));
        Assert.Empty(r.Got);
    }
}
