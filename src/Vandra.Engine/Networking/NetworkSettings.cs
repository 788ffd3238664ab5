namespace Vandra.Engine.Networking;

/// <summary>Transport and defence settings of a <see cref="NetworkManager"/>; read when it starts.</summary>
public sealed class NetworkSettings
{
    /// <summary>Local address the sockets bind to ("0.0.0.0" for every interface).</summary>
    public string BindAddress { get; set; } = "0.0.0.0";
    /// <summary>LiteNetLib's logic period in milliseconds (clamped to 1-5); sends are also flushed every frame.</summary>
    public int UpdateTimeMs { get; set; } = 2;
    /// <summary>A peer that sends nothing for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int PingIntervalMs { get; set; } = 1000;
    /// <summary>Seconds between two pose packets to one client (the pose stream's datagram rate).</summary>
    public float PosePacketInterval { get; set; } = 1f / 15f;
    /// <summary>An unacknowledged pose is sent again after this many seconds even if unchanged.</summary>
    public float PoseResendAfter { get; set; } = 0.3f;
    /// <summary>Largest message accepted or sent, in bytes.</summary>
    public int MaxMessageSize { get; set; } = 64 * 1024;
    /// <summary>
    /// Counted faults (malformed, unknown, oversized or refused messages, budget overruns) after which a
    /// client is disconnected. Exceptions of the server's own handlers are not faults of the client.
    /// </summary>
    public int FaultLimit { get; set; } = 100;
    /// <summary>
    /// Seconds over which repeated fault and handler-exception lines are gathered: the first of an
    /// interval is written in full, the rest become one count at its end.
    /// </summary>
    public float FaultLogInterval { get; set; } = 10;
    /// <summary>Messages other than transforms a client may send per second, on average (commands, custom messages, ready reports).</summary>
    public float CommandRate { get; set; } = 200;
    /// <summary>Messages other than transforms a client may send at once.</summary>
    public float CommandBurst { get; set; } = 400;
    /// <summary>Transform updates a client may send per second, on average (burst: twice that).</summary>
    public float TransformRate { get; set; } = 240;
    /// <summary>Reason given to a client refused for a different game version or template set.</summary>
    public string VersionMismatchReason { get; set; } = "version mismatch";
    /// <summary>Reason given to a client refused because the server is full.</summary>
    public string ServerFullReason { get; set; } = "server full";
    /// <summary>Reason given to every client that asks to join a host started for this machine alone.</summary>
    public string LocalOnlyReason { get; set; } = "local only";
    /// <summary>Destroy a connection's player object when it leaves.</summary>
    public bool DestroyPlayerOnDisconnect { get; set; } = true;
    /// <summary>Raise <see cref="NetworkManager.ServerAddPlayer"/> when a connection without a player object becomes ready.</summary>
    public bool AutoAddPlayer { get; set; } = true;
}
