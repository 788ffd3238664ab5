using System.Globalization;
using Vandra.Engine;
using Vandra.Engine.Tests.Networking;

namespace Vandra.Bench;

/// <summary>A headless host under a 1,000,000-packet flood of bad input beside one honest client (the fuzz the engine tests run at 20,000).</summary>
internal static class GateBench
{
    public const int Packets = 1_000_000;

    public static void Run()
    {
        Log.ToConsole = false;
        var f = GateFuzz.Run(Packets, seed: 20261224, progress: p => Console.Error.WriteLine("  " + p));
        string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(Line($"packets injected: {f.Packets} in {f.Seconds:0.0} s ({f.Packets / f.Seconds:0} per s): {f.MessageFuzz} bad messages from {f.FuzzPeers} connected fuzzing peer(s) (their transport mutated {f.Mutated} datagrams), {f.Datagrams} stray or replayed datagrams, {f.Requests} forged connect requests, all from fresh ports"));
        Console.WriteLine(Line($"host counted: {f.Faults} faults, {f.Refused} refused connect requests, {f.Oversized} oversized messages, {f.HandlerFaults} handler faults; {f.TransportLogLines} transport log lines; {f.ExceptionsEscaped} exceptions escaped the network manager"));
        Console.WriteLine(Line($"host frame under the flood: mean {f.HostFrameMeanMs:0.00} ms, max {f.HostFrameMaxMs:0.0} ms"));
        Console.WriteLine(Line($"honest client: commands {f.CommandsReceived}/{f.CommandsSent}, client calls {f.CallsReceived}/{f.CallsSent}, messages up {f.MessagesReceived}/{f.MessagesSent}, down {f.RepliesReceived}/{f.RepliesSent}, out of order {f.CommandsOutOfOrder + f.CallsOutOfOrder + f.MessagesOutOfOrder + f.RepliesOutOfOrder}, faults {f.HonestFaults}, still connected: {f.HonestConnected}"));
        Console.WriteLine(Line($"afterwards: {f.GhostConnections} ghost connections, {f.GhostTransportPeers} ghost transport peers; honest traffic intact: {f.HonestTrafficIntact}"));
    }
}
