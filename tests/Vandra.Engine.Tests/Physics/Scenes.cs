using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Scenes
{
    public const float Dt = 1f / 60f;
    public const float Gravity = 9.81f;

    /// <summary>Static box whose top face is y = 0.</summary>
    public static PhysicsBody Ground(PhysicsWorld world, float size = 60f)
    {
        PhysicsBody ground = world.CreateBody(BodyType.Static, new Vector3(0f, -0.5f, 0f));
        ground.AddBox(new Vector3(size, 1f, size));
        return ground;
    }

    public static PhysicsBody StaticBox(PhysicsWorld world, Vector3 center, Vector3 size, int layer = 0)
    {
        PhysicsBody body = world.CreateBody(BodyType.Static, center);
        body.AddBox(size).Layer = layer;
        return body;
    }

    /// <summary>Mesh ramp rising along +X from the foot line x = <paramref name="footX"/>, y = 0.</summary>
    public static PhysicsBody Ramp(PhysicsWorld world, float degrees, float footX, float length = 12f, float halfWidth = 3f)
    {
        float rise = length * MathF.Tan(degrees * MathF.PI / 180f);
        Vector3[] vertices =
        [
            new(footX, 0f, -halfWidth),
            new(footX, 0f, halfWidth),
            new(footX + length, rise, -halfWidth),
            new(footX + length, rise, halfWidth),
        ];
        int[] indices = [0, 1, 2, 2, 1, 3];
        return world.CreateStaticMesh(vertices, indices);
    }

    /// <summary>Player-sized controller with its origin at the feet.</summary>
    public static CharacterController Controller(PhysicsWorld world, Vector3 feet)
    {
        CharacterController cc = world.CreateCharacterController(feet, radius: 0.4f, height: 1.8f);
        cc.Center = new Vector3(0f, 0.9f, 0f);
        cc.Position = feet;
        return cc;
    }

    /// <summary>Lets a controller fall until it is grounded (bounded).</summary>
    public static void Settle(CharacterController cc)
    {
        float vy = 0f;
        for (int i = 0; i < 240 && !cc.IsGrounded; i++)
        {
            vy -= Gravity * Dt;
            cc.Move(new Vector3(0f, vy * Dt, 0f));
        }

        Assert.True(cc.IsGrounded, "controller never landed");
    }

    /// <summary>Walks with a horizontal velocity under gravity for a number of frames, like a player script.</summary>
    public static void Walk(CharacterController cc, Vector3 horizontalVelocity, int frames)
    {
        float vy = 0f;
        for (int i = 0; i < frames; i++)
        {
            vy = cc.IsGrounded ? -1f : vy - Gravity * Dt;
            cc.Move(new Vector3(horizontalVelocity.X * Dt, vy * Dt, horizontalVelocity.Z * Dt));
        }
    }
}
