using Vandra.Game.Content;

namespace Vandra.Game.Camera;

/// <summary>
/// A stand-alone mouse look for any object: smoothed yaw and pitch within limits, optional aim noise that
/// holding the breath fades out, and a decaying pitch kick (a stun).
/// </summary>
public sealed class MouseLooking : Component
{
    public float sensitivityX = 15;
    public float sensitivityY = 15;
    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;
    /// <summary>Smoothing divisor: the applied angles close 1/<see cref="delayMouse"/> of the gap a frame; at most 1 counts as 1.</summary>
    public float delayMouse = 3;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    public bool Noise;
    public float rotationX, rotationY, rotationXtemp, rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX, noisedeltaY;
    public float stunY;
    public float breathHolderValtarget = 1;
    public float breathHolderVal = 1;
    private float _start;

    protected override void Start()
    {
        var rb = GetComponent<Engine.Physics.Rigidbody>();
        if (rb != null) rb.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
        _start = Time.time;
    }

    /// <summary>0 holds the breath (the noise fades out), 1 breathes.</summary>
    public void Holdbreath(float val) { if (float.IsFinite(val)) breathHolderValtarget = val; }

    public void Stun(float val) { if (float.IsFinite(val)) stunY = val; }

    public static float ClampAngle(float angle, float min, float max) => MathUtil.ClampAngle(angle, min, max);

    protected override void Update()
    {
        sensitivityY = sensitivityX;
        stunY += (0 - stunY) / 20;
        float t = Time.time - _start;
        if (Noise)
        {
            int r1 = World.Random.Range(-10, 10), r2 = World.Random.Range(-10, 10);
            noisedeltaX += (noiseX * MathF.Cos(t) * r1 / 5 - noisedeltaX) / 100;
            noisedeltaY += (noiseY * MathF.Sin(t) * r2 / 5 - noisedeltaY) / 100;
        }
        else noisedeltaX = noisedeltaY = 0;
        var input = World.Input;
        float mx = input.GetAxis(GameInput.MouseX), my = input.GetAxis(GameInput.MouseY);
        if (!float.IsFinite(mx)) mx = 0;
        if (!float.IsFinite(my)) my = 0;
        rotationXtemp += mx * sensitivityX + noisedeltaX * breathHolderVal;
        rotationYtemp += my * sensitivityY + noisedeltaY * breathHolderVal;
        float delay = delayMouse > 1 && float.IsFinite(delayMouse) ? delayMouse : 1;
        rotationX += (rotationXtemp - rotationX) / delay;
        rotationY += (rotationYtemp - rotationY) / delay;
        if (rotationX >= 360 || rotationX <= -360) { rotationX = 0; rotationXtemp = 0; }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + stunY) * MathUtil.Deg2Rad);
        Transform.LocalRotation = originalRotation * yaw * pitch;
        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10;
    }
}
