using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Camera;

/// <summary>Hears "OnViewChanged" on the character's root.</summary>
internal sealed class ViewChangeListener : Component
{
    public readonly List<bool> Heard = new();
    private void OnViewChanged(object? third) { if (third is bool b) Heard.Add(b); }
}

/// <summary>The camera rig: third-person placement and walls, the scope that renders from the eyes, the view announcement, the sway.</summary>
public sealed class RigTests : IDisposable
{
    private readonly CameraFixture _f = new(input: false);

    public RigTests() => _f.On(() => _f.Match.NetworkView = GameView.Both);

    public void Dispose() => _f.Dispose();

    private GameObject Box(Vector3 center, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        GameObject go = null!;
        _f.On(() =>
        {
            go = new GameObject(_f.World, "Wall", parent) { Tag = CombatLayers.SceneTag };
            go.SetActive(false);
            go.Transform.Position = center;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            box.FollowTransform = parent != null;
            go.SetActive(true);
        });
        return go;
    }

    private static readonly Vector3 Third = CameraRig.ThirdViewOffset;

    private Vector3 Behind => -Vector3.Normalize(new Vector3(_f.Mine.Transform.Forward.X, 0, _f.Mine.Transform.Forward.Z));

    private void ThirdPerson()
    {
        _f.View.View = PlayerViewType.ThirdView;
        _f.Frames(30);
    }

    [Fact]
    public void Third_person_sits_behind_the_shoulder_and_comes_in_front_of_a_wall_behind()
    {
        ThirdPerson();
        var cam = _f.Rig.MainCamera!.Transform;
        Assert.True(Vector3.Distance(cam.LocalPosition, Third) < 0.01f, cam.LocalPosition.ToString());
        _f.Controller.SwithSideView();
        _f.Frames(30);
        Assert.True(Vector3.Distance(cam.LocalPosition, new Vector3(-Third.X, Third.Y, Third.Z)) < 0.01f, cam.LocalPosition.ToString());
        _f.Controller.SwithSideView();
        _f.Frames(30);

        // A wall 1.2 m behind the eyes: the camera comes to its near side at once, never behind it.
        var eye = _f.Rig.Transform.Position;
        var wall = Box(eye + Behind * 1.45f, new Vector3(6, 6, 0.5f));
        _f.Frames(1);
        float behind = Vector3.Dot(cam.Position - eye, Behind);
        Assert.InRange(behind, 0.5f, 1.2f - FPSCamera.WallMargin + 0.01f);
        Assert.NotNull(_f.Rig.Blocker);
        _f.On(() => _f.World.Lifecycle.DestroyImmediate(wall));
        _f.Frames(30);
        Assert.True(Vector3.Distance(cam.LocalPosition, Third) < 0.01f);
    }

    [Fact]
    public void Trigger_volumes_and_the_characters_own_colliders_never_pull_the_camera_in()
    {
        ThirdPerson();
        var eye = _f.Rig.Transform.Position;
        Box(eye + Behind * 1.45f, new Vector3(6, 6, 0.5f), trigger: true);
        // A solid part of the character itself behind it (as a backpack or a seat would be).
        Box(eye + Behind * 1.0f, new Vector3(3, 3, 0.3f), parent: _f.Mine.Transform);
        _f.Frames(10);
        Assert.Null(_f.Rig.Blocker);
        Assert.True(Vector3.Distance(_f.Rig.MainCamera!.Transform.LocalPosition, Third) < 0.01f);
    }

    [Fact]
    public void A_wall_at_the_shoulder_holds_the_camera_at_the_eyes_side_of_it()
    {
        ThirdPerson();
        var eye = _f.Rig.Transform.Position;
        var right = _f.Rig.Transform.Right;
        float wall = Third.X * 0.8f; // between the eyes and the shoulder
        Box(eye + right * wall, new Vector3(0.2f, 6, 6));
        _f.Frames(1);
        var cam = _f.Rig.MainCamera!.Transform.Position;
        Assert.True(Vector3.Dot(cam - eye, right) < wall - 0.1f - FPSCamera.WallMargin + 0.01f, (cam - eye).ToString());
        Assert.True(Vector3.Dot(cam - eye, right) >= 0, (cam - eye).ToString());
        Assert.InRange(Vector3.Dot(cam - eye, Behind), -Third.Z - 0.05f, -Third.Z + 0.05f); // still behind, out of the head
    }

    [Fact]
    public void A_raised_hiding_scope_in_third_person_renders_from_the_eyes_hides_the_body_and_says_nothing()
    {
        ViewChangeListener heard = null!;
        _f.On(() => heard = _f.Mine.GameObject.AddComponent<ViewChangeListener>());
        ThirdPerson();
        Assert.Equal([true], heard.Heard);
        var inv = _f.Mine.inventory!;
        _f.On(() =>
        {
            inv.RemoveAllItem();
            inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Sniper)!, 1, 5, 0);
            inv.ServerToggleUse(0);
        });
        _f.Frames(3);
        _f.On(() => _f.Controller.Trigger2(true));
        _f.Frames(2);
        Assert.True(_f.Rig.zooming && _f.Rig.hideWhenScoping);
        Assert.Equal(Vector3.Zero, _f.Rig.MainCamera!.Transform.LocalPosition);
        Assert.False(_f.Body.ActiveSelf);
        Assert.Equal(Vector3.Zero, _f.Rig.FPSItemView!.LocalScale); // the scope hides the first-person model
        Assert.True(_f.Rig.FirstPersonNow);

        _f.On(() => _f.Controller.Trigger2(true)); // the scope down again
        _f.Frames(30);
        Assert.True(Vector3.Distance(_f.Rig.MainCamera.Transform.LocalPosition, Third) < 0.05f);
        Assert.True(_f.Body.ActiveSelf);
        Assert.Equal([true], heard.Heard); // the view never changed

        _f.Controller.SwithView();
        _f.Frames(2);
        Assert.Equal([true, false], heard.Heard);
        Assert.Equal(Vector3.One, _f.Rig.FPSItemView.LocalScale);
    }

    [Fact]
    public void The_view_announcement_goes_up_from_the_rig_so_a_seated_characters_inventory_hears_it()
    {
        ViewChangeListener heard = null!;
        GameObject seat = null!;
        _f.On(() =>
        {
            heard = _f.Mine.GameObject.AddComponent<ViewChangeListener>();
            seat = _f.World.CreateObject("Seat");
            _f.Mine.Transform.SetParent(seat.Transform);
        });
        ThirdPerson();
        Assert.Equal([true], heard.Heard);
        _f.On(() => _f.Mine.Transform.SetParent(null));
    }

    [Fact]
    public void The_first_frame_of_sway_is_finite_and_turning_sways_the_item_holder_until_aiming()
    {
        var holder = _f.Rig.FPSItemView!;
        Assert.True(MathUtil.IsFinite(holder.LocalPosition));
        Assert.True(float.IsFinite(_f.Rig.rootDirHDot) && float.IsFinite(_f.Rig.rootDirVDot));
        _f.On(() => _f.Controller.mouseDirection = new Vector2(0.4f, 0));
        _f.Frames(10);
        _f.On(() => _f.Controller.mouseDirection = Vector2.Zero);
        Assert.NotEqual(0, _f.Rig.rootDirHDot);
        Assert.True(MathUtil.IsFinite(holder.LocalPosition));
        _f.On(() => _f.Controller.Zoom(40, new Vector3(-0.08f, 0.06f, 0)));
        _f.On(() => _f.Controller.mouseDirection = new Vector2(0.4f, 0));
        _f.Frames(60);
        _f.On(() => _f.Controller.mouseDirection = Vector2.Zero);
        Assert.Equal(0, _f.Rig.rootDirHDot, 2); // aiming down the sights: no sway
        Assert.True(Vector3.Distance(holder.LocalPosition, new Vector3(-0.08f, 0.06f, 0)) < 0.01f);
    }
}
