using Vandra.Game.Content;

namespace Vandra.Game.Camera;

/// <summary>
/// The spectator's free-fly camera: while it is enabled (the player manager's spectator mode) and the pointer
/// is locked or the touch controls run, the look axes turn it and the movement axes fly it along its view.
/// </summary>
public sealed class FPSFlyCamera : Component
{
    public float Speed = 10;
    public float sensitivityX = 15;
    public float sensitivityY = 15;
    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;
    /// <summary>Yaw, degrees.</summary>
    public float rotationX;
    /// <summary>Pitch, degrees; positive looks up.</summary>
    public float rotationY;
    public float speedmult = 1;

    public static float ClampAngle(float angle, float min, float max) => MathUtil.ClampAngle(angle, min, max);

    protected override void OnEnable()
    {
        // Goes on from where the spectator camera looked.
        var e = MathUtil.ToSignedEulerDegrees(Transform.Rotation);
        rotationX = e.Y;
        rotationY = ClampAngle(-e.X, minimumY, maximumY);
    }

    protected override void Update()
    {
        if (!MouseLock.mouseLocked && !MouseLock.IsMobileControl) return;
        var input = World.Input;
        bool touch = MouseLock.IsMobileControl;
        float lx = touch ? input.GetAxis(GameInput.TouchX) * MobileController.DefaultAimSensitivity : input.GetAxis(GameInput.MouseX);
        float ly = touch ? input.GetAxis(GameInput.TouchY) * MobileController.DefaultAimSensitivity : input.GetAxis(GameInput.MouseY);
        if (float.IsFinite(lx)) rotationX += lx * sensitivityX;
        if (float.IsFinite(ly)) rotationY += ly * sensitivityY;
        if (rotationX >= 360 || rotationX <= -360) rotationX = MathUtil.NormalizeAngle(rotationX);
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-rotationY, rotationX, 0));
        var move = new Vector3(input.GetAxis(GameInput.Horizontal), 0, input.GetAxis(GameInput.Vertical));
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        float dt = Time.unscaledDeltaTime;
        Transform.Position += (Transform.Right * move.X + Transform.Forward * move.Z) * Speed * speedmult * dt;
    }
}
