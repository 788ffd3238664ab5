using Vandra.Engine.Physics;

namespace Vandra.Game.Vehicles;

/// <summary>
/// Puts a drawn wheel where its wheel collider's tyre is: on the suspension, turned by the steering and
/// rolled by the wheel's revolutions (on clients those of the copy rolling with the car).
/// </summary>
public sealed class WheelAlignment : Component
{
    public WheelCollider? CorrespondingCollider;
    /// <summary>Rolling angle in degrees.</summary>
    public float RotationValue;

    protected override void LateUpdate()
    {
        var c = CorrespondingCollider;
        if (c == null || !c) return;
        c.GetWorldPose(out var position, out _);
        Transform.Position = position;
        Transform.Rotation = c.Transform.Rotation * MathUtil.FromEulerDegrees(new Vector3(RotationValue, c.SteerAngle, 0));
        float rpm = c.Rpm;
        if (float.IsFinite(rpm)) RotationValue = (RotationValue + rpm * 6 * Time.deltaTime) % 360f;
    }
}
