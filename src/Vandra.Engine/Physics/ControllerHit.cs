using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>A surface a <see cref="CharacterController"/> ran into while moving.</summary>
public readonly struct ControllerHit
{
    public ControllerHit(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Surface normal facing the controller.</summary>
    public Vector3 Normal { get; }

    /// <summary>Unit direction of the sweep that hit.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>Length the sweep wanted to travel.</summary>
    public float MoveLength { get; }
}
