using System.Numerics;
using Vandra.Engine.Desktop.Rendering;

namespace Vandra.Engine.Desktop.Tests;

public class CameraMathTests
{
    private static (World world, Camera cam) Scene(Vector3 pos, Vector3 euler)
    {
        var w = new World();
        var go = w.CreateObject("cam");
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = euler;
        return (w, go.AddComponent<Camera>());
    }

    private static Matrix4x4 ViewProjection(Camera cam, float aspect) =>
        CameraMath.View(cam.Transform.Position, cam.Transform.Rotation) * CameraMath.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);

    [Fact]
    public void The_picture_is_not_mirrored_right_is_right_and_up_is_up()
    {
        var (_, cam) = Scene(Vector3.Zero, Vector3.Zero);
        var vp = ViewProjection(cam, 16f / 9);
        var red = CameraMath.Project(new Vector3(3, 0, 6), vp, 1280, 720)!.Value;
        var blue = CameraMath.Project(new Vector3(0, 2, 6), vp, 1280, 720)!.Value;
        var green = CameraMath.Project(new Vector3(0, 0, 9), vp, 1280, 720)!.Value;
        Assert.True(red.X > 700, $"+X at {red}");
        Assert.True(blue.Y < 300, $"+Y at {blue}");
        Assert.Equal(640, green.X, 2);
        Assert.Equal(360, green.Y, 2);
        Assert.Null(CameraMath.Project(new Vector3(0, 0, -5), vp, 1280, 720));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, -120, 0)]
    [InlineData(-20, 45, 10)]
    public void Projection_matches_the_engine_camera_for_any_pose(float pitch, float yaw, float roll)
    {
        var (_, cam) = Scene(new Vector3(5, 3, -2), new Vector3(pitch, yaw, roll));
        var vp = ViewProjection(cam, 1280f / 720);
        var t = cam.Transform;
        foreach (var local in new[] { new Vector3(1, 0.5f, 6), new Vector3(-2, -1, 10), new Vector3(0.3f, 2, 4) })
        {
            var p = t.Position + t.Right * local.X + t.Up * local.Y + t.Forward * local.Z;
            var ours = CameraMath.Project(p, vp, 1280, 720)!.Value;
            var engine = cam.WorldToScreen(p, 1280, 720)!.Value;
            Assert.Equal(engine.X, ours.X, 1);
            Assert.Equal(engine.Y, ours.Y, 1);
            // Right of the camera is right on screen.
            Assert.Equal(local.X > 0, ours.X > 640);
        }
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var p = CameraMath.Perspective(60, 1, 0.5f, 100);
        var near = Vector4.Transform(new Vector4(0, 0, -0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, -100, 1), p);
        Assert.Equal(-1, near.Z / near.W, 4);
        Assert.Equal(1, far.Z / far.W, 4);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_beside()
    {
        var (_, cam) = Scene(Vector3.Zero, new Vector3(0, 90, 0)); // looking along +X
        Span<Plane> planes = stackalloc Plane[6];
        CameraMath.FrustumPlanes(ViewProjection(cam, 16f / 9), planes);
        Assert.True(CameraMath.SphereVisible(planes, new Vector3(20, 0, 0), 1));
        Assert.False(CameraMath.SphereVisible(planes, new Vector3(-20, 0, 0), 1));
        Assert.False(CameraMath.SphereVisible(planes, new Vector3(5, 0, 60), 1));
        Assert.True(CameraMath.SphereVisible(planes, new Vector3(-0.5f, 0, 0), 1)); // straddles the camera
        Assert.False(CameraMath.SphereVisible(planes, new Vector3(2000, 0, 0), 1)); // past the far plane
    }

    [Fact]
    public void Bad_camera_numbers_still_give_a_finite_projection()
    {
        var p = CameraMath.Perspective(float.NaN, 0, -1, float.PositiveInfinity);
        Assert.True(float.IsFinite(p.M11) && float.IsFinite(p.M22) && float.IsFinite(p.M33) && float.IsFinite(p.M43));
    }

    /// <summary>The renderer leaves out meshes under a pixel across by this scale: it must agree with the projection.</summary>
    [Theory]
    [InlineData(60f, 720, 10f, 0.5f)]
    [InlineData(60f, 720, 300f, 0.25f)]
    [InlineData(30f, 1080, 120f, 0.1f)]
    [InlineData(90f, 360, 5f, 1f)]
    public void Pixels_a_metre_spans_agree_with_the_projection(float fov, int height, float distance, float size)
    {
        var (_, cam) = Scene(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = fov;
        var vp = ViewProjection(cam, 16f / 9f);
        var eye = cam.Transform.Position;
        var ahead = eye + cam.Transform.Forward * distance;
        var up = cam.Transform.Up * size;
        var a = CameraMath.Project(ahead - up / 2, vp, height * 16f / 9f, height)!.Value;
        var b = CameraMath.Project(ahead + up / 2, vp, height * 16f / 9f, height)!.Value;
        float expected = CameraMath.PixelsAtOneMetre(fov, height) * size / distance;
        Assert.InRange(Vector2.Distance(a, b), expected * 0.99f, expected * 1.01f);
    }
}

public class DrawDistanceTests
{
    [Theory]
    // distance, draw distance, field of view, drawn
    [InlineData(24f, 25f, 60f, true)]
    [InlineData(26f, 25f, 60f, false)]
    [InlineData(1000f, float.PositiveInfinity, 60f, true)]
    [InlineData(1000f, float.NaN, 60f, true)]
    // A scope (20°) brings a detail back far beyond its distance; a wide view (90°) sends it away sooner.
    [InlineData(60f, 25f, 20f, true)]
    [InlineData(90f, 25f, 20f, false)]
    [InlineData(20f, 25f, 90f, false)]
    [InlineData(14f, 25f, 90f, true)]
    // A broken field of view counts as 60°.
    [InlineData(24f, 25f, float.NaN, true)]
    [InlineData(26f, 25f, float.PositiveInfinity, false)]
    public void A_detail_goes_when_it_is_as_small_on_screen_as_at_its_distance_through_60_degrees(float distance, float far, float fov, bool drawn)
    {
        var eye = new Vector3(3, 1.7f, -4);
        var dir = Vector3.Normalize(new Vector3(0.3f, -0.1f, 1));
        Assert.Equal(drawn, CameraMath.WithinDrawDistance(eye + dir * distance, eye, far, fov));
    }
}
