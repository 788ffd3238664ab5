namespace Vandra.Game.Player;

/// <summary>What a shot did, for effects: the shooter, where it started, each pellet's direction and the points it hit.</summary>
public sealed record ShotInfo(DamageManager? Shooter, Vector3 Origin, IReadOnlyList<Vector3> Directions, IReadOnlyList<Vector3> HitPoints, int ItemIndex);

/// <summary>A world's hooks for effects and sounds: shots fired, reloads started, hits and blasts. Raised on every machine that replays them.</summary>
public sealed class CombatEvents
{
    public event Action<World, ShotInfo>? ShotFired;
    public event Action<World, DamageManager, int>? ReloadStarted;
    public event Action<World, DamagePackage, HitMark>? HitAt;
    public event Action<World, Vector3, float>? Exploded;

    /// <summary>The combat events of <paramref name="world"/>.</summary>
    public static CombatEvents Of(World world) => world.Services.GetOrAdd<CombatEvents>();

    internal static void RaiseShot(World w, ShotInfo s) { try { Of(w).ShotFired?.Invoke(w, s); } catch (Exception ex) { Log.Exception(ex, "ShotFired"); } }
    internal static void RaiseReload(World w, DamageManager c, int item) { try { Of(w).ReloadStarted?.Invoke(w, c, item); } catch (Exception ex) { Log.Exception(ex, "ReloadStarted"); } }
    internal static void RaiseHit(World w, DamagePackage p, HitMark m) { try { Of(w).HitAt?.Invoke(w, p, m); } catch (Exception ex) { Log.Exception(ex, "HitAt"); } }
    internal static void RaiseExplosion(World w, Vector3 c, float r) { try { Of(w).Exploded?.Invoke(w, c, r); } catch (Exception ex) { Log.Exception(ex, "Exploded"); } }
}
