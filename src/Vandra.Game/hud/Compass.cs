namespace Vandra.Game.Hud;

/// <summary>
/// Scrolls the compass strip with the heading of the main camera while this machine's character plays (its
/// rig, or the orbit camera of a fall): one <see cref="TurnWidth"/> per full turn, so the heading under the
/// middle mark is the one the player looks along.
/// </summary>
public sealed class Compass : Component
{
    /// <summary>The strip; its pivot is at heading 0 and it is anchored at the middle of its window.</summary>
    public RectTransform? CompassImage;
    /// <summary>Canvas units the strip moves per full turn.</summary>
    public float TurnWidth = 1440;

    protected override void LateUpdate()
    {
        var c = PlayerHUDCanvas.PlayingCharacter(World);
        if (c == null || CompassImage == null) return;
        var view = Engine.Camera.Main(World) is { } cam ? cam.Transform : c.Transform;
        float yaw = MathUtil.Wrap360(view.EulerAngles.Y);
        var p = CompassImage.AnchoredPosition;
        float x = -yaw * TurnWidth / 360f;
        if (p.X != x) CompassImage.AnchoredPosition = new Vector2(x, p.Y);
    }
}
