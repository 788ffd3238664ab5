using System.Numerics;

namespace Vandra.Engine.Tests.Core;

/// <summary>The one Euler convention of cameras, controller and maps, and the safe helpers around it.</summary>
public class EulerTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(350f, -10f)]
    [InlineData(-350f, 10f)]
    [InlineData(725f, 5f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Angles_are_brought_into_minus_180_to_180(float deg, float expected) =>
        Assert.Equal(expected, MathUtil.NormalizeAngle(deg), 3);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-45f, 30f)]  // a little up and to the left
    [InlineData(170f, -60f)]
    public void Yaw_and_pitch_of_a_direction_read_back_the_rotation_that_made_it(float yaw, float pitch)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(yaw, MathUtil.YawDegrees(forward), 2);
        Assert.Equal(pitch, MathUtil.PitchDegrees(forward), 2);
        var e = MathUtil.ToSignedEulerDegrees(q);
        Assert.Equal(pitch, e.X, 2);
        Assert.Equal(yaw, e.Y, 2);
    }

    [Fact]
    public void Positive_yaw_turns_right_and_positive_pitch_looks_down()
    {
        Assert.Equal(90, MathUtil.YawDegrees(Vector3.UnitX), 3);
        Assert.Equal(90, MathUtil.PitchDegrees(-Vector3.UnitY), 3);
        Assert.Equal(0, MathUtil.YawDegrees(Vector3.UnitY)); // straight up has no heading
        Assert.Equal(0, MathUtil.PitchDegrees(Vector3.Zero));
        Assert.Equal(0, MathUtil.YawDegrees(new Vector3(float.NaN, 0, 1)));
    }

    [Fact]
    public void Safe_normalise_gives_the_fallback_for_nothing_and_for_bad_numbers()
    {
        Assert.Equal(Vector3.UnitY, MathUtil.SafeNormalize(new Vector3(0, 5, 0), Vector3.UnitZ));
        Assert.Equal(Vector3.UnitZ, MathUtil.SafeNormalize(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(Vector3.UnitZ, MathUtil.SafeNormalize(new Vector3(1e-9f, 0, 0), Vector3.UnitZ));
        Assert.Equal(Vector3.UnitZ, MathUtil.SafeNormalize(new Vector3(float.NaN, 1, 0), Vector3.UnitZ));
    }

    [Theory]
    [InlineData(-370f, -60f, 60f, -10f)]
    [InlineData(370f, -60f, 60f, 10f)]
    [InlineData(100f, -60f, 60f, 60f)]
    [InlineData(-100f, -60f, 60f, -60f)]
    [InlineData(30f, 60f, -60f, 30f)] // limits given the wrong way round still clamp
    public void Clamp_angle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MathUtil.ClampAngle(angle, min, max), 3);

    [Fact]
    public void The_viewport_projection_puts_the_view_centre_at_the_middle_and_refuses_points_behind()
    {
        var w = new World();
        var cam = w.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90;
        var p = cam.WorldToViewport(new Vector3(0, 0, 10), 16f / 9f)!.Value;
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), p);
        var right = cam.WorldToViewport(new Vector3(10 * 16f / 9f, 10, 10), 16f / 9f)!.Value;
        Assert.Equal(1, right.X, 3); // at the right edge, the top edge
        Assert.Equal(0, right.Y, 3);
        Assert.Null(cam.WorldToViewport(new Vector3(0, 0, -1), 1));
        Assert.Null(cam.WorldToViewport(new Vector3(0, 0, 10), 0));
        var screen = cam.WorldToScreen(new Vector3(3, -2, 10), 1280, 720)!.Value;
        var vp = cam.WorldToViewport(new Vector3(3, -2, 10), 1280f / 720f)!.Value;
        Assert.Equal(screen.X, vp.X * 1280, 2);
        Assert.Equal(screen.Y, vp.Y * 720, 2);
    }
}
