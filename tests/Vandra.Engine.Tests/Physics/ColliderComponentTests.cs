using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class ColliderComponentTests
{
    [Fact]
    public void AStaticColliderBuiltByATemplateStandsWhereTheTemplateWasPlaced()
    {
        var w = new World();
        var t = w.Templates.Register("crate", ww =>
        {
            var go = ww.CreateObject("crate");
            go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            return go;
        });
        w.Templates.Instantiate(t, new Vector3(10, 1, 0), Quaternion.Identity);
        w.Tick(0.05f);
        var physics = PhysicsSystem.Of(w);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 50, LayerMask.All, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal("crate", hit.GameObject!.Name);
    }

    [Fact]
    public void AFollowingColliderMovesWithItsObjectAndDisablingRemovesIt()
    {
        var w = new World();
        var go = w.CreateObject("door");
        var box = go.AddComponent<BoxCollider>();
        box.FollowTransform = true;
        w.Tick(0.05f);
        var physics = PhysicsSystem.Of(w);
        go.Transform.Position = new Vector3(0, 0, 5);
        w.Tick(0.05f);
        Assert.True(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 50, LayerMask.All, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        box.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 50, LayerMask.All, out _));
    }

    [Fact]
    public void ADynamicBodyFallsOntoAStaticFloorAndItsObjectFollows()
    {
        var w = new World();
        var floor = w.CreateObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var ball = w.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        for (int i = 0; i < 180; i++) w.Tick(1 / 60f);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f);
    }

    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Component other) => Events.Add("enter " + other.GameObject.Name + " " + other.GetType().Name);
        public void OnTriggerExit(Component other) => Events.Add("exit " + other.GameObject.Name);
    }

    [Fact]
    public void ATriggerFollowingItsObjectReportsAWalkingCapsuleAndABoxItPassesOver()
    {
        var w = new World();
        var walker = w.CreateObject("walker");
        walker.Transform.Position = new Vector3(0, 0, 5);
        walker.AddComponent<CapsuleController>();
        var crate = w.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 10);
        crate.AddComponent<BoxCollider>();
        var bumper = w.CreateObject("bumper");
        var box = bumper.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.FollowTransform = true;
        box.Size = new Vector3(2, 2, 1);
        var log = bumper.AddComponent<TriggerLog>();
        for (int i = 0; i <= 40; i++)
        {
            bumper.Transform.Position = new Vector3(0, 1, i * 0.5f);
            w.Tick(1 / 60f);
        }
        Assert.Equal(["enter walker CapsuleController", "exit walker", "enter crate BoxCollider", "exit crate"], log.Events);
    }

    [Fact]
    public void DragAppliesToALiveBodyAndAVelocityWakesASleepingOne()
    {
        var w = new World();
        var ball = w.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 50, 0);
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>();
        for (int i = 0; i < 180; i++) w.Tick(1 / 60f);
        Assert.True(rb.Body!.IsSleeping);
        rb.Velocity = new Vector3(10, 0, 0);
        w.Tick(1 / 60f);
        w.Tick(1 / 60f);
        Assert.False(rb.Body.IsSleeping);
        Assert.True(ball.Transform.Position.X > 0.1f);
        rb.Drag = 1;
        Assert.Equal(1, rb.Body.LinearDrag);
        for (int i = 0; i < 60; i++) w.Tick(1 / 60f);
        Assert.InRange(rb.Velocity.X, 10 * 0.3f, 10 * 0.4f); // divided by 1 + 1/60 each step: e^-1 after a second
    }
}
