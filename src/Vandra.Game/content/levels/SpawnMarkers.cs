using Vandra.Engine;

namespace Vandra.Game;

/// <summary>Where a player may appear. Spawners are numbered in the scene's stable lookup order.</summary>
public sealed class PlayerSpawner : Component { }

/// <summary>An area (position and scale) used by fighter spawners.</summary>
public sealed class SubSpawner : Component { }

/// <summary>Marks the scene origin for authoring.</summary>
public sealed class OriginOfScene : Component { public float radius = 0.2f; }

/// <summary>Marks the far corner of the scene for authoring.</summary>
public sealed class MaxOfScene : Component { public float radius = 0.2f; }

/// <summary>A place where an item lies when the level starts.</summary>
public sealed class LootPoint : Component
{
    public bool Indoors;
}

/// <summary>A player waiting to be spawned, filled from the lobby.</summary>
public sealed class PlayerSpawnInfo
{
    public string UserID = "";
    public string PlayerName = "";
    public int CharacterIndex;
    public byte PlayerTeam;
    public string CharacterKey = "";
}
