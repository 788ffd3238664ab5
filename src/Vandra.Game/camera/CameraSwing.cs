namespace Vandra.Game.Camera;

/// <summary>Swings its object back and forth about its axes (scenery cameras): each frame it turns by <see cref="Speed"/> × sin(seconds since start).</summary>
public sealed class CameraSwing : Component
{
    /// <summary>Swing per axis in degrees per frame at the peak.</summary>
    public Vector3 Speed = new(0, 0.01f, 0);
    private float _start;

    protected override void Start() => _start = Time.time;

    protected override void Update()
    {
        var e = Speed * MathF.Sin(Time.time - _start);
        if (MathUtil.IsFinite(e)) Transform.LocalRotation *= MathUtil.FromEulerDegrees(e);
    }
}
