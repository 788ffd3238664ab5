using System.Numerics;
using Vandra.Engine;
using Vandra.Game.Network;

namespace Vandra.Game.Content;

public enum LevelKind { Island, Desert, Training, Arena }

/// <summary>A solid box of a level (walls, floors, stairs, crates): drawn and, later, collided with.</summary>
public readonly record struct BoxSpec(Vector3 Center, Vector3 Size, float YawDegrees, Color32 Color);

public sealed class TownSpec(string name, Vector2 center, float radius)
{
    public string Name { get; } = name;
    public Vector2 Center { get; } = center;
    public float Radius { get; } = radius;
}

/// <summary>Everything a level scene is built from; made by <see cref="LevelGenerator"/> from a seed.</summary>
public sealed class LevelLayout(LevelKind kind, Heightfield terrain)
{
    public LevelKind Kind { get; } = kind;
    public Heightfield Terrain { get; } = terrain;
    public float WaterLevel { get; set; }
    public bool HasWater { get; set; } = true;
    public List<TownSpec> Towns { get; } = new();
    /// <summary>One list of boxes per building.</summary>
    public List<List<BoxSpec>> Buildings { get; } = new();
    public List<BoxSpec> Props { get; } = new();
    public List<(Vector3 pos, float radius, float height)> Trees { get; } = new();
    public List<(Vector3 pos, float size)> Rocks { get; } = new();
    public List<Vector3> SpawnPoints { get; } = new();
    /// <summary>Where items lie at the start; indoors points are on building floors.</summary>
    public List<Vector3> LootPoints { get; } = new();
    public List<(Vector2 a, Vector2 b)> Roads { get; } = new();
    /// <summary>Where cars stand parked when a match starts: a point on the ground, the heading in degrees and the kind of car.</summary>
    public List<(Vector3 pos, float yawDegrees, int kind)> ParkingSpots { get; } = new();
    public Color32 Grass { get; set; } = new(96, 150, 70);
    public Color32 Sand { get; set; } = new(222, 205, 150);
    public Color32 Rock { get; set; } = new(130, 125, 118);
    public Color32 RoadColor { get; set; } = new(120, 110, 95);
}
