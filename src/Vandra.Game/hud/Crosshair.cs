using Vandra.Game.Camera;
using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Hud;

/// <summary>
/// The crosshair of this machine's character: the cross while aiming is free, the scope overlay while a
/// scoped gun zooms, and the hit mark for <see cref="HitDuration"/> seconds after each hit the character deals.
/// All three show only while the view is through the character's own rig, where its shots go from: not from
/// the orbit camera of a fall.
/// </summary>
public sealed class Crosshair : Component
{
    public PlayerHUDCanvas? Hud;
    public float HitDuration = 0.2f;
    /// <summary>Time of the last hit dealt by this machine's character.</summary>
    public float timeTemp = float.NegativeInfinity;
    private Action<World, DamagePackage, HitMark>? _onHit;
    private CharacterSystem? _rigOf;
    private Engine.Camera? _rigCamera;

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
        bool aimed = ThroughRig(c);
        bool scoped = aimed && c.inventory?.FPSEquipment is FPSWeaponEquipment { Zooming: true, Stats.HideWhenZoom: true };
        Show(hud.Crosshair, aimed && !scoped);
        Show(hud.CrosshairScope, scoped);
        Show(hud.CrosshairHit, aimed && Time.time < timeTemp + HitDuration);
    }

    /// <summary>Whether the main camera is the character's rig camera (first or third person).</summary>
    private bool ThroughRig(CharacterSystem c)
    {
        if (!ReferenceEquals(_rigOf, c)) { _rigOf = c; _rigCamera = c.GetComponentInChildren<FPSCamera>(true)?.MainCamera; }
        var main = Engine.Camera.Main(World);
        return main != null && ReferenceEquals(main, _rigCamera);
    }

    private static void Show(Image? img, bool on)
    {
        if (img != null && img) img.GameObject.SetActive(on);
    }
}
