using System.Net;
using LiteNetLib;

namespace Vandra.Engine.Networking;

public sealed partial class NetworkManager
{
    private readonly byte[] _probeIn = new byte[ReachabilityAnswer.PayloadSize];
    private readonly byte[] _probeOut = new byte[ReachabilityAnswer.PayloadSize];

    /// <summary>
    /// Answers the match-making service's reachability probes on the server's socket while set (an
    /// online host sets it with its match id and host token); other unconnected messages are dropped.
    /// </summary>
    public ReachabilityAnswer? ProbeAnswer { get; set; }

    private void OnUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var answer = ProbeAnswer;
        if (answer == null || type != UnconnectedMessageType.BasicMessage || !IsServer || _net == null) return;
        if (reader.AvailableBytes != ReachabilityAnswer.PayloadSize) return;
        reader.GetBytes(_probeIn, ReachabilityAnswer.PayloadSize);
        if (answer.TryAnswer(_probeIn, _probeOut, Now)) _net.SendUnconnectedMessage(_probeOut, remote);
    }
}
