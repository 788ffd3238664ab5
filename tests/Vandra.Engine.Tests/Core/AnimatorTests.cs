using Vandra.Engine;

namespace Vandra.Engine.Tests.Core;

public class AnimatorTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        private void OnAction() => Heard.Add("OnAction");
        private void ReloadComplete(object? arg) => Heard.Add("ReloadComplete:" + arg);
    }

    [Fact]
    public void ClipEventsArriveAsMessagesWhenTheirTimeIsReached()
    {
        var w = new World();
        var go = w.CreateObject("figure");
        var anim = go.AddComponent<Animator>();
        var l = go.AddComponent<Listener>();
        anim.Play(new AnimationClip("Reload", 1.0f, new AnimationEvent(0.9f, "ReloadComplete", 7), new AnimationEvent(0.2f, "OnAction")));
        anim.Advance(0.1f);
        Assert.Empty(l.Heard);
        anim.Advance(0.15f);
        Assert.Equal(["OnAction"], l.Heard);
        anim.Advance(0.8f);
        Assert.Equal(["OnAction", "ReloadComplete:7"], l.Heard);
        Assert.Null(anim.CurrentClip);
    }

    [Fact]
    public void ReplacingAClipDropsItsLaterEvents()
    {
        var w = new World();
        var go = w.CreateObject("figure");
        var anim = go.AddComponent<Animator>();
        var l = go.AddComponent<Listener>();
        anim.Play(new AnimationClip("Reload", 1.0f, new AnimationEvent(0.9f, "ReloadComplete")));
        anim.Advance(0.5f);
        anim.Play(new AnimationClip("Shoot", 0.2f));
        anim.Advance(1f);
        Assert.Empty(l.Heard);
    }

    [Fact]
    public void TriggersStaySetUntilConsumedAndParametersDefault()
    {
        var anim = new World().CreateObject("f").AddComponent<Animator>();
        Assert.Equal(0, anim.GetFloat("Velocity"));
        anim.SetFloat("Velocity", float.NaN);
        Assert.Equal(0, anim.GetFloat("Velocity"));
        anim.SetTrigger("Jump");
        Assert.True(anim.IsTriggerSet("Jump"));
        Assert.True(anim.ConsumeTrigger("Jump"));
        Assert.False(anim.ConsumeTrigger("Jump"));
        anim.SetInteger("BodyState", 2);
        anim.SetBool("Dead", true);
        Assert.Equal(2, anim.GetInteger("BodyState"));
        Assert.True(anim.GetBool("Dead"));
    }
}
