namespace Vandra.Engine.Physics;

/// <summary>Where a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>Hit a wall, or a slope steeper than the slope limit.</summary>
    Sides = 1,

    /// <summary>Hit a ceiling while moving up.</summary>
    Above = 2,

    /// <summary>Stands on walkable ground.</summary>
    Below = 4,
}
