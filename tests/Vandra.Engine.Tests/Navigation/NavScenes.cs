using Vandra.Engine.Navigation;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Navigation;

/// <summary>Small levels built from static boxes and terrain for the navigation tests.</summary>
internal static class NavScenes
{
    public static readonly NavigationSettings Walker = new()
    {
        AgentRadius = 0.3f,
        AgentHeight = 1.8f,
        StepHeight = 0.35f,
        SlopeLimit = 45f,
        CellSize = 0.5f,
    };

    public static PhysicsBody Box(PhysicsWorld world, Vector3 center, Vector3 size, float yawDegrees = 0f, float pitchDegrees = 0f)
    {
        var q = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f);
        PhysicsBody body = world.CreateBody(BodyType.Static, center, q);
        body.AddBox(size);
        return body;
    }

    /// <summary>A 20 x 20 m floor with its top at y = 0.</summary>
    public static void Floor(PhysicsWorld world, float size = 20f) => Box(world, new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>
    /// A 3 m wall along X through z = 0 right across the floor, with a gap of <paramref name="gap"/> metres centred on
    /// x = <paramref name="gapX"/>; all of it turned by <paramref name="yaw"/> degrees about the origin.
    /// </summary>
    public static void WallWithGap(PhysicsWorld world, float gap, float gapX, float yaw = 0f)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        float left = gapX - gap / 2, right = gapX + gap / 2;
        Box(world, Vector3.Transform(new Vector3((-15 + left) / 2, 1.5f, 0), turn), new Vector3(left + 15, 3, 0.3f), yaw);
        Box(world, Vector3.Transform(new Vector3((15 + right) / 2, 1.5f, 0), turn), new Vector3(15 - right, 3, 0.3f), yaw);
    }

    /// <summary>
    /// A 10 x 8 m two-storey room on the floor: walls with a door at the front (-Z), an upper floor at y = 3 with
    /// a hole along the back wall, and stairs of <paramref name="steps"/> steps of 0.35 m climbing +X under the
    /// hole from a free foot of <paramref name="foot"/> metres in the left corner.
    /// </summary>
    public static void House(PhysicsWorld world, int steps = 12, float foot = 0.8f)
    {
        const float W = 10, D = 8, H = 3, T = 0.3f, Run = 0.35f;
        Box(world, new Vector3(-W / 2 + T / 2, H, 0), new Vector3(T, 2 * H, D));
        Box(world, new Vector3(W / 2 - T / 2, H, 0), new Vector3(T, 2 * H, D));
        Box(world, new Vector3(0, H, D / 2 - T / 2), new Vector3(W, 2 * H, T));
        Box(world, new Vector3(-W / 4 - 0.35f, H, -D / 2 + T / 2), new Vector3(W / 2 - 0.7f, 2 * H, T));
        Box(world, new Vector3(W / 4 + 0.35f, H, -D / 2 + T / 2), new Vector3(W / 2 - 0.7f, 2 * H, T));
        Box(world, new Vector3(0, 2.3f + (2 * H - 2.3f) / 2, -D / 2 + T / 2), new Vector3(1.4f, 2 * H - 2.3f, T));

        float innerW = W - 2 * T, backZ = D / 2 - T;
        float holeLen = foot + steps * Run;
        const float HoleDepth = 1.3f;
        float frontD = D - 2 * T - HoleDepth;
        Box(world, new Vector3(0, H - 0.1f, -D / 2 + T + frontD / 2), new Vector3(innerW, 0.2f, frontD));
        float restW = innerW - holeLen;
        Box(world, new Vector3(-W / 2 + T + holeLen + restW / 2, H - 0.1f, backZ - HoleDepth / 2), new Vector3(restW, 0.2f, HoleDepth));
        float rise = H / steps, firstX = -W / 2 + T + foot;
        for (int s = 0; s < steps; s++)
        {
            float top = rise * (s + 1);
            Box(world, new Vector3(firstX + Run * (s + 0.5f), top - rise / 2, backZ - HoleDepth / 2), new Vector3(Run, rise, HoleDepth));
        }

        Box(world, new Vector3(0, 2 * H + 0.15f, 0), new Vector3(W + 0.6f, 0.3f, D + 0.6f));
    }

    public static NavGrid Grid(PhysicsWorld world, NavigationSettings? settings = null) => NavGrid.Build(world, settings ?? Walker);
}
