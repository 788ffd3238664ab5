using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>Physics layers of the match and the masks built from them.</summary>
public static class CombatLayers
{
    public const int World = 0;
    public const int HitBox = 8;
    public const int Character = 9;
    public const int Item = 10;
    public const string SceneTag = "Scene";

    /// <summary>What shots and blasts can reach: the level and hit boxes (never the walking capsules).</summary>
    public static readonly LayerMask ShotMask = LayerMask.FromLayers(World, HitBox);
    /// <summary>What ground probes and drops stand on.</summary>
    public static readonly LayerMask GroundMask = LayerMask.FromLayer(World);

    /// <summary>Capsules ignore hit boxes (their own and others'); hit boxes touch nothing.</summary>
    public static void Setup(World world)
    {
        var p = PhysicsSystem.Of(world).Physics;
        if (!p.GetLayerCollision(Character, HitBox)) return;
        for (int i = 0; i < LayerMask.LayerCount; i++) p.SetLayerCollision(HitBox, i, false);
        p.SetLayerCollision(Character, Item, false);
    }

    /// <summary>Converts a scaled amount to a byte, saturating at 0 and 255.</summary>
    public static byte ToByte(float value) => !float.IsFinite(value) ? (value > 0 ? (byte)255 : (byte)0) : (byte)Math.Clamp((int)value, 0, 255);

    public static byte ToByte(int value) => (byte)Math.Clamp(value, 0, 255);
}
