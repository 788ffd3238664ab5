using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vandra.Engine.Physics.Internal;

/// <summary>Jitter shapes that know the facade collider they belong to.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxColliderShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class SphereColliderShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class CapsuleColliderShape(Collider collider, float radius, float cylinderLength)
    : CapsuleShape(radius, cylinderLength), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A primitive placed at an offset and rotation inside its body.</summary>
internal sealed class OffsetColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>
/// One triangle of a mesh collider. Ray casts hit front faces only (normal = (b - a) x (c - a)) and include
/// the edges, so a ray through a shared edge or vertex still hits one of the adjacent triangles.
/// </summary>
internal sealed class TriangleColliderShape(Collider collider, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    private const float EdgeTolerance = 1e-6f;

    public Collider Collider { get; } = collider;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly TriangleMesh.Triangle tri = ref Mesh.Indices[Index];
        ReadOnlySpan<JVector> vertices = Mesh.Vertices;
        JVector a = vertices[tri.IndexA];
        JVector e1 = vertices[tri.IndexB] - a;
        JVector e2 = vertices[tri.IndexC] - a;

        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);

        // det = -dot(direction, e1 x e2): positive only when the ray faces the front side.
        if (det <= 1e-12f)
        {
            normal = JVector.Zero;
            lambda = 0f;
            return false;
        }

        float inv = 1f / det;
        JVector s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        JVector q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        float t = JVector.Dot(e2, q) * inv;

        if (u < -EdgeTolerance || v < -EdgeTolerance || u + v > 1f + EdgeTolerance || t < 0f)
        {
            normal = JVector.Zero;
            lambda = 0f;
            return false;
        }

        normal = tri.Normal;
        lambda = t;
        return true;
    }

    /// <summary>Plane of the triangle in world space: dot(normal, x) = offset on the surface, normal = front side.</summary>
    public void GetWorldPlane(out JVector normal, out float offset)
    {
        ref readonly TriangleMesh.Triangle tri = ref Mesh.Indices[Index];
        JVector a = Mesh.Vertices[tri.IndexA];
        normal = tri.Normal;
        if (RigidBody is not null)
        {
            ref readonly Jitter2.Dynamics.RigidBodyData data = ref RigidBody.Data;
            normal = JVector.Transform(normal, data.Orientation);
            a = JVector.Transform(a, data.Orientation) + data.Position;
        }

        offset = JVector.Dot(normal, a);
    }

    /// <summary>Front-face normal in world space.</summary>
    public JVector WorldNormal
    {
        get
        {
            JVector n = Mesh.Indices[Index].Normal;
            return RigidBody is null ? n : JVector.Transform(n, RigidBody.Orientation);
        }
    }
}
