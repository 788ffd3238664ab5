namespace Vandra.Engine.Networking;

/// <summary>
/// Message ids on the wire. Every message starts with its id (2 bytes); ids below
/// <see cref="FirstUserId"/> belong to the engine, the game defines the rest (custom messages).
/// </summary>
public static class NetMessages
{
    /// <summary>Lowest id of a custom (game) message.</summary>
    public const short FirstUserId = 48;

    // Engine messages.
    internal const ushort Welcome = 1;         // S→C: connection id, scene name, scene sequence
    internal const ushort SceneChange = 2;     // S→C: scene name, scene sequence
    internal const ushort Ready = 3;           // C→S: scene sequence
    internal const ushort SpawnBatchBegin = 4; // S→C
    internal const ushort SpawnBatchEnd = 5;   // S→C
    internal const ushort Spawn = 6;           // S→C: object with its initial state
    internal const ushort Destroy = 7;         // S→C: net id
    internal const ushort Authority = 8;       // S→C: net id, flags
    internal const ushort State = 9;           // S→C: changed fields of many objects
    internal const ushort Transforms = 10;     // both ways, unreliable sequenced
    internal const ushort Command = 11;        // C→S
    internal const ushort Rpc = 12;            // S→C
    internal const ushort Target = 13;         // S→C
    internal const ushort LobbyReady = 14;     // C→S: ready flag
    internal const ushort Nudge = 15;          // both ways, empty: wakes a reliable channel the transport left idle
    internal const ushort Poses = 16;          // S→C, unreliable: packet sequence, then per object a change against an acknowledged pose
    internal const ushort PoseAck = 17;        // C→S, unreliable: sequence numbers of pose packets received
    public const ushort HighestEngineId = 17;

    /// <summary>Name of an engine message for the log.</summary>
    public static string EngineName(ushort id) => id switch
    {
        Welcome => "welcome",
        SceneChange => "scene change",
        Ready => "ready report",
        SpawnBatchBegin or SpawnBatchEnd or Spawn => "spawn",
        Destroy => "destroy",
        Authority => "authority",
        State => "state",
        Transforms => "transforms",
        Command => "command",
        Rpc => "client call",
        Target => "targeted call",
        LobbyReady => "lobby ready",
        Nudge => "nudge",
        Poses => "poses",
        PoseAck => "pose acknowledgement",
        0 => "message",
        _ => "message " + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
