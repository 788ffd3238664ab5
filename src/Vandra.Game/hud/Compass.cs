namespace Vandra.Game.Hud;

/// <summary>
/// Scrolls the compass strip with the heading of this machine's character: one <see cref="TurnWidth"/>
/// per full turn, so the heading under the middle mark is the one the character faces.
/// </summary>
public sealed class Compass : Component
{
    /// <summary>The strip; its pivot is at heading 0 and it is anchored at the middle of its window.</summary>
    public RectTransform? CompassImage;
    /// <summary>Canvas units the strip moves per full turn.</summary>
    public float TurnWidth = 1440;

    protected override void Update()
    {
        var c = PlayerHUDCanvas.PlayingCharacter(World);
        if (c == null || CompassImage == null) return;
        float yaw = MathUtil.Wrap360(c.Transform.EulerAngles.Y);
        var p = CompassImage.AnchoredPosition;
        float x = -yaw * TurnWidth / 360f;
        if (p.X != x) CompassImage.AnchoredPosition = new Vector2(x, p.Y);
    }
}
