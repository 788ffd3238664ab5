using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Hud;

/// <summary>
/// The crosshair of this machine's character: the cross while aiming is free, the scope overlay while a
/// scoped gun zooms, and the hit mark for <see cref="HitDuration"/> seconds after each hit the character deals.
/// </summary>
public sealed class Crosshair : Component
{
    public PlayerHUDCanvas? Hud;
    public float HitDuration = 0.2f;
    /// <summary>Time of the last hit dealt by this machine's character.</summary>
    public float timeTemp = float.NegativeInfinity;
    private Action<World, DamagePackage, HitMark>? _onHit;

    protected override void OnEnable()
    {
        _onHit ??= OnHitAt;
        CombatEvents.Of(World).HitAt += _onHit;
    }

    protected override void OnDisable()
    {
        if (_onHit != null) CombatEvents.Of(World).HitAt -= _onHit;
    }

    private void OnHitAt(World world, DamagePackage pack, HitMark box)
    {
        var c = PlayerHUDCanvas.PlayingCharacter(World);
        if (c == null || pack.ID == -1 || pack.ID != c.NetID || box.DamageManage == c) return;
        Hit();
    }

    public void Hit() => timeTemp = Time.time;

    protected override void LateUpdate()
    {
        var hud = Hud;
        if (hud == null) return;
        var c = PlayerHUDCanvas.PlayingCharacter(World);
        if (c == null || !c.IsAlive || c.HP == 0) return; // the HUD hides the images of the dead
        bool scoped = c.inventory?.FPSEquipment is FPSWeaponEquipment { Zooming: true, Stats.HideWhenZoom: true };
        Show(hud.Crosshair, !scoped);
        Show(hud.CrosshairScope, scoped);
        Show(hud.CrosshairHit, Time.time < timeTemp + HitDuration);
    }

    private static void Show(Image? img, bool on)
    {
        if (img != null && img) img.GameObject.SetActive(on);
    }
}
