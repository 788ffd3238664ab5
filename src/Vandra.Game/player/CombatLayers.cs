using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>Physics layers of the match and the masks built from them.</summary>
public static class CombatLayers
{
    public const int World = 0;
    public const int HitBox = 8;
    public const int Character = 9;
    public const int Item = 10;
    /// <summary>Car bodies: solid for the level and each other, passed through by capsules in the solver.</summary>
    public const int Vehicle = 11;
    /// <summary>The ramming triggers of cars: they meet characters' capsules and other cars only.</summary>
    public const int VehicleTrigger = 12;
    public const string SceneTag = "Scene";

    /// <summary>What shots and blasts can reach: the level, hit boxes and cars (never the walking capsules).</summary>
    public static readonly LayerMask ShotMask = LayerMask.FromLayers(World, HitBox, Vehicle);
    /// <summary>What ground probes and drops stand on.</summary>
    public static readonly LayerMask GroundMask = LayerMask.FromLayer(World);
    /// <summary>What interaction rays (use, pick up, get in) can touch.</summary>
    public static readonly LayerMask InteractMask = LayerMask.FromLayers(World, Item, Vehicle);
    /// <summary>What car wheels roll on.</summary>
    public static readonly LayerMask WheelMask = LayerMask.FromLayers(World, Vehicle);

    /// <summary>
    /// Capsules ignore hit boxes (their own and others'); hit boxes touch nothing. Cars and capsules do
    /// not push each other in the solver (a kinematic capsule would stop a car dead); capsules still
    /// stop at cars by their sweep, and cars hit people through their ramming triggers.
    /// </summary>
    public static void Setup(World world)
    {
        var p = PhysicsSystem.Of(world).Physics;
        if (!p.GetLayerCollision(Character, HitBox)) return;
        for (int i = 0; i < LayerMask.LayerCount; i++) p.SetLayerCollision(HitBox, i, false);
        p.SetLayerCollision(Character, Item, false);
        p.SetLayerCollision(Vehicle, Character, false);
        p.SetLayerCollision(Vehicle, Item, false);
        for (int i = 0; i < LayerMask.LayerCount; i++) p.SetLayerCollision(VehicleTrigger, i, i is Character or Vehicle);
    }

    /// <summary>Converts a scaled amount to a byte, saturating at 0 and 255.</summary>
    public static byte ToByte(float value) => !float.IsFinite(value) ? (value > 0 ? (byte)255 : (byte)0) : (byte)Math.Clamp((int)value, 0, 255);

    public static byte ToByte(int value) => (byte)Math.Clamp(value, 0, 255);
}
