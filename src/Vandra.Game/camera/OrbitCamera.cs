namespace Vandra.Game.Camera;

/// <summary>
/// Circles a target at a set distance: look input turns the orbit, the pitch stays within its limits, and the
/// camera is placed after every per-frame update. The player's view uses one for the free view of a fall.
/// </summary>
public sealed class OrbitCamera : Component
{
    /// <summary>The orbit's scale on look input (per unit of input and metre of distance for the yaw).</summary>
    public const float AimScale = 0.02f;

    public GameObject? Target;
    public float distance = 5;
    public float xSpeed = 120;
    public float ySpeed = 120;
    public float yMinLimit = -20;
    public float yMaxLimit = 80;
    /// <summary>Orbit yaw, degrees.</summary>
    public float x;
    /// <summary>Orbit pitch, degrees; positive looks down on the target.</summary>
    public float y;

    protected override void Start()
    {
        var e = MathUtil.ToSignedEulerDegrees(Transform.Rotation);
        x = e.Y;
        y = e.X;
    }

    /// <summary>Look input: the yaw step grows with the distance, the pitch step does not.</summary>
    public void Aim(Vector2 direction)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return;
        x = MathUtil.NormalizeAngle(x + direction.X * xSpeed * distance * AimScale);
        y -= direction.Y * ySpeed * AimScale;
    }

    public static float ClampAngle(float angle, float min, float max) => MathUtil.ClampAngle(angle, min, max);

    protected override void LateUpdate()
    {
        if (Target == null) return;
        if (!float.IsFinite(y)) y = 0;
        if (!float.IsFinite(x)) x = 0;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.FromEulerDegrees(new Vector3(y, x, 0));
        var position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + Target.Transform.Position;
        Transform.SetPositionAndRotation(position, rotation);
    }
}
