using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

public sealed class ViewStateFixture : IDisposable
{
    public readonly CameraFixture F = new(withClient: true);
    public void Dispose() => F.Dispose();
}

/// <summary>What the view shows for each allowed view, view mode, owner, zoom and scope.</summary>
public sealed class ViewStateTests(ViewStateFixture shared) : IClassFixture<ViewStateFixture>
{
    private const PlayerViewType First = PlayerViewType.FirstVeiw, Third = PlayerViewType.ThirdView, Free = PlayerViewType.FreeView;

    [Theory]
    //          allowed        view   mine   zoom   scope  | body   rig    free   | view after
    [InlineData(GameView.Both, First, true, false, false, false, true, false, First)]
    [InlineData(GameView.Both, First, true, true, true, false, true, false, First)]
    [InlineData(GameView.Both, Third, true, false, false, true, true, false, Third)]
    [InlineData(GameView.Both, Third, true, true, false, true, true, false, Third)]  // a scope that keeps the view
    [InlineData(GameView.Both, Third, true, false, true, true, true, false, Third)]  // a hiding scope, not raised
    [InlineData(GameView.Both, Third, true, true, true, false, true, false, Third)]  // a raised hiding scope: from the eyes
    [InlineData(GameView.Both, Free, true, false, false, true, false, true, Free)]
    [InlineData(GameView.FPS, First, true, false, false, false, true, false, First)]
    [InlineData(GameView.FPS, Third, true, false, false, true, true, false, First)]   // shown as asked, corrected for the next pass
    [InlineData(GameView.FPS, Free, true, false, false, true, false, true, Free)]     // the fall is never restricted
    [InlineData(GameView.TPS, First, true, false, false, false, true, false, Third)]
    [InlineData(GameView.TPS, Third, true, true, true, false, true, false, Third)]
    [InlineData(GameView.TPS, Free, true, false, false, true, false, true, Free)]
    [InlineData(GameView.Both, First, false, false, false, true, false, false, First)]
    [InlineData(GameView.Both, Third, false, true, true, true, false, false, Third)]
    [InlineData(GameView.FPS, Third, false, false, false, true, false, false, Third)] // another's view is not ours to restrict
    [InlineData(GameView.TPS, Free, false, false, false, true, false, false, Free)]
    public void The_view_shows_the_body_rig_and_orbit_camera_that_fit(GameView allowed, PlayerViewType view, bool mine, bool zoom, bool scope,
        bool body, bool rig, bool free, PlayerViewType after)
    {
        var f = shared.F;
        var c = mine ? f.Mine : f.Other!;
        var pv = c.GetComponent<PlayerView>()!;
        f.On(() =>
        {
            Assert.Equal(mine, c.IsMine);
            Vandra.gameManager!.GameViewType = allowed;
            pv.View = view;
            pv.FPSCamera!.zooming = zoom;
            pv.FPSCamera.hideWhenScoping = scope;
            // Start from the opposite of what is expected, so each part is seen to be set.
            pv.FPSCamera.GameObject.SetActive(!rig);
            pv.PlayerObjects[0].SetActive(!body);
            pv.freeCamera?.GameObject.SetActive(!free);
            pv.ViewUpdate();
        });
        Assert.Equal(body, pv.PlayerObjects[0].ActiveSelf);
        Assert.Equal(rig, pv.FPSCamera!.GameObject.ActiveSelf);
        Assert.Equal(free, pv.freeCamera is { } orbit && orbit.GameObject.ActiveSelf);
        Assert.Equal(mine, pv.freeCamera != null);
        Assert.Equal(after, pv.View);
    }

    [Fact]
    public void The_frame_pass_switches_views_within_what_the_match_allows_and_the_camera_that_draws_follows()
    {
        var f = shared.F;
        f.On(() => f.Match.NetworkView = GameView.Both);
        f.View.View = First;
        f.Frames(2);
        Assert.Same(f.Rig.MainCamera, Engine.Camera.Main(f.World));
        Assert.False(f.Body.ActiveSelf);
        f.Controller.SwithView();
        f.Frames(2);
        Assert.Equal(Third, f.View.View);
        Assert.True(f.Body.ActiveSelf);
        Assert.True(f.Rig.IsThirdView);
        Assert.Same(f.Rig.MainCamera, Engine.Camera.Main(f.World));

        // The falling player's orbit camera draws; the character's own rig is off.
        f.View.OnFreeFall(12);
        f.Frames(2);
        Assert.Same(f.View.freeCamera!.GetComponent<Engine.Camera>(), Engine.Camera.Main(f.World));
        Assert.Equal(12, f.View.freeCamera.distance);
        // The landing: back to first person, the rig draws again.
        f.View.OnLanded();
        f.Frames(2);
        Assert.Equal(First, f.View.View);
        Assert.Same(f.Rig.MainCamera, Engine.Camera.Main(f.World));

        // A first-person-only match takes third person back at the next pass.
        f.On(() => f.Match.NetworkView = GameView.FPS);
        f.Controller.SwithView();
        f.Frames(2);
        Assert.Equal(First, f.View.View);
        Assert.False(f.Rig.IsThirdView);

        // The other player's character never shows a rig, whatever its view.
        var other = f.Other!.GetComponent<PlayerView>()!;
        other.View = Third;
        f.Frames(2);
        Assert.False(other.FPSCamera!.GameObject.ActiveSelf);
        Assert.Null(other.freeCamera);
        Assert.True(other.PlayerObjects[0].ActiveSelf);
        f.On(() => f.Match.NetworkView = GameView.Both);
        f.Frames(1);
    }
}
