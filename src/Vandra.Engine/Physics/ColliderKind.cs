namespace Vandra.Engine.Physics;

/// <summary>Geometry of a <see cref="Collider"/>.</summary>
public enum ColliderKind
{
    Box,
    Sphere,
    Capsule,

    /// <summary>Triangle mesh; static or kinematic bodies only.</summary>
    Mesh,
}
