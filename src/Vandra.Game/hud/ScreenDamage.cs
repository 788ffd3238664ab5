namespace Vandra.Game.Hud;

/// <summary>A red flash over the screen whenever the health of this machine's character drops; it fades at <see cref="FadeSpeed"/>.</summary>
public sealed class ScreenDamage : Component
{
    public Image? DamageSprite;
    public float FadeSpeed = 15;
    public float alpha;
    public byte latestHP;
    private object? _watched;

    public void GetHit(float duration) => alpha = float.IsFinite(duration) ? Math.Clamp(duration, 0, 1) : 0;

    protected override void Update()
    {
        var c = PlayerHUDCanvas.PlayingCharacter(World);
        if (c == null || DamageSprite == null) return;
        // A new character (a respawn, a reconnection) starts from its own health: no flash.
        if (!ReferenceEquals(_watched, c)) { _watched = c; latestHP = c.HP; }
        if (c.HP != latestHP)
        {
            if (c.HP < latestHP) alpha = 1;
            latestHP = c.HP;
        }
        alpha = MathUtil.Lerp(alpha, 0, Math.Clamp(FadeSpeed * Time.deltaTime, 0, 1));
        if (alpha < 0.004f) alpha = 0;
        var col = DamageSprite.Color;
        byte a = (byte)MathF.Round(alpha * 255);
        if (col.A != a) DamageSprite.Color = new Color32(col.R, col.G, col.B, a);
        bool on = a > 0;
        if (DamageSprite.GameObject.ActiveSelf != on) DamageSprite.GameObject.SetActive(on);
    }
}
