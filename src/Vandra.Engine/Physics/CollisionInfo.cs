using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>A contact between two solid colliders, seen from <see cref="Collider"/>.</summary>
public readonly struct CollisionInfo
{
    public CollisionInfo(Collider collider, Collider other, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider this report is addressed to.</summary>
    public Collider Collider { get; }

    public Collider Other { get; }

    /// <summary>World-space contact point; zero for exit reports.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from <see cref="Other"/> toward <see cref="Collider"/>; zero for exit reports.</summary>
    public Vector3 Normal { get; }
}
