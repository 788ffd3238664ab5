using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Content;

/// <summary>
/// Boxes of an enterable building: a foundation (always the first box), walls with a door and
/// windows, floors, stairs between floors and a roof. The door faces -Z.
/// </summary>
public static class BuildingBuilder
{
    public const float FloorHeight = 3f;
    public const float Wall = 0.3f;
    private const float DoorWidth = 1.4f, DoorHeight = 2.3f;
    private const float SillHeight = 1.0f, LintelHeight = 2.2f, WindowWidth = 1.4f;
    private const int StairSteps = 12;
    private const float StairRun = 0.35f, StairsFoot = 0.8f;

    public static List<BoxSpec> Build(Vector3 ground, float w, float d, int floors, Color32 wall, Color32 accent, SeededRandom rng, List<Vector3> loot)
    {
        var boxes = new List<BoxSpec>();
        var floorColor = MeshBuilder.Shade(wall, 0.7f);
        // Foundation, slightly sunk so slopes leave no gap.
        boxes.Add(new BoxSpec(ground + new Vector3(0, -0.4f, 0), new Vector3(w, 1.0f, d), 0, floorColor));
        float baseY = ground.Y + 0.1f;
        for (int f = 0; f < floors; f++)
        {
            float y0 = baseY + f * FloorHeight;
            // Front (-Z) with the door on the ground floor and a window above; back (+Z), left, right with windows.
            WallAlongX(boxes, ground.X, ground.Z - d / 2 + Wall / 2, w, y0, wall, f == 0 ? Opening.Door : Opening.Windows);
            WallAlongX(boxes, ground.X, ground.Z + d / 2 - Wall / 2, w, y0, wall, Opening.Windows);
            WallAlongZ(boxes, ground.X - w / 2 + Wall / 2, ground.Z, d - 2 * Wall, y0, wall, Opening.Windows);
            WallAlongZ(boxes, ground.X + w / 2 - Wall / 2, ground.Z, d - 2 * Wall, y0, wall, Opening.Windows);
            for (int k = 0; k < 2; k++)
                loot.Add(new Vector3(ground.X + rng.Range(-w / 2 + 1.5f, w / 2 - 1.5f), y0 + 0.05f, ground.Z + rng.Range(-d / 2 + 1.5f, d / 2 - 3.5f)));
        }
        for (int f = 1; f < floors; f++)
        {
            float y = baseY + f * FloorHeight;
            // Upper floor with a hole over the stairs along the back wall: over the free foot of the
            // stairs too, so a walker's head clears it all the way up.
            float holeLen = StairsFoot + StairSteps * StairRun, holeDepth = 1.3f;
            float innerW = w - 2 * Wall, innerD = d - 2 * Wall;
            float backZ = ground.Z + d / 2 - Wall;
            float frontPartD = innerD - holeDepth;
            boxes.Add(new BoxSpec(new Vector3(ground.X, y - 0.1f, ground.Z - d / 2 + Wall + frontPartD / 2), new Vector3(innerW, 0.2f, frontPartD), 0, floorColor));
            float restW = innerW - holeLen;
            boxes.Add(new BoxSpec(new Vector3(ground.X - w / 2 + Wall + holeLen + restW / 2, y - 0.1f, backZ - holeDepth / 2), new Vector3(restW, 0.2f, holeDepth), 0, floorColor));
            // Stairs climb along +X under the hole, from a free foot in the left corner where a walker
            // turns onto them: from the side it would meet two steps at once, more than it can climb.
            float rise = FloorHeight / StairSteps;
            float firstX = ground.X - w / 2 + Wall + StairsFoot;
            for (int s = 0; s < StairSteps; s++)
            {
                float top = baseY + (f - 1) * FloorHeight + rise * (s + 1);
                float h = rise;
                boxes.Add(new BoxSpec(new Vector3(firstX + StairRun * (s + 0.5f), top - h / 2, backZ - holeDepth / 2), new Vector3(StairRun, h, holeDepth), 0, MeshBuilder.Shade(accent, 0.9f)));
            }
        }
        float roofY = baseY + floors * FloorHeight;
        boxes.Add(new BoxSpec(new Vector3(ground.X, roofY + 0.15f, ground.Z), new Vector3(w + 0.6f, 0.3f, d + 0.6f), 0, accent));
        return boxes;
    }

    private enum Opening { Door, Windows }

    private static void WallAlongX(List<BoxSpec> boxes, float cx, float z, float length, float y0, Color32 c, Opening o)
    {
        foreach (var (a, b, bottom, top) in Pieces(length, o))
            boxes.Add(new BoxSpec(new Vector3(cx - length / 2 + (a + b) / 2, y0 + (bottom + top) / 2, z), new Vector3(b - a, top - bottom, Wall), 0, c));
    }

    private static void WallAlongZ(List<BoxSpec> boxes, float x, float cz, float length, float y0, Color32 c, Opening o)
    {
        foreach (var (a, b, bottom, top) in Pieces(length, o))
            boxes.Add(new BoxSpec(new Vector3(x, y0 + (bottom + top) / 2, cz - length / 2 + (a + b) / 2), new Vector3(Wall, top - bottom, b - a), 0, c));
    }

    /// <summary>Wall pieces as (from, to) along the wall and (bottom, top) heights, leaving the openings.</summary>
    private static IEnumerable<(float a, float b, float bottom, float top)> Pieces(float length, Opening o)
    {
        float h = FloorHeight;
        if (o == Opening.Door)
        {
            float d0 = length / 2 - DoorWidth / 2, d1 = length / 2 + DoorWidth / 2;
            yield return (0, d0, 0, h);
            yield return (d1, length, 0, h);
            yield return (d0, d1, DoorHeight, h);
            yield break;
        }
        int windows = length > 9 ? 2 : 1;
        float spacing = length / (windows + 1);
        float x = 0;
        for (int i = 1; i <= windows; i++)
        {
            float w0 = spacing * i - WindowWidth / 2, w1 = spacing * i + WindowWidth / 2;
            yield return (x, w0, 0, h);
            yield return (w0, w1, 0, SillHeight);
            yield return (w0, w1, LintelHeight, h);
            x = w1;
        }
        yield return (x, length, 0, h);
    }
}
