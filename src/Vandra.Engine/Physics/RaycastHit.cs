using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>Result of a ray or shape cast. Only meaningful when the query returned true.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public PhysicsBody Body => Collider.Body;

    /// <summary>World-space contact point on the hit collider.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal of the hit collider, facing the query.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the query direction until the hit.</summary>
    public float Distance { get; }
}
