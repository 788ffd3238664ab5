using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// The dedicated server's frame on the island with real clients connected over loopback (client worlds in
/// this process, each on its own thread), paced as the game paces it: a frame, then a sleep to the next
/// 1/60 s. Every character reports its pose at the player rate: the clients' players as players do, the
/// fighters with their far rate raised to it, as if a player stood near each. For 1, 4 and 8 clients and
/// 50, 100 and 200 participants it prints the frame's mean and 95th percentile, the allocation per frame,
/// the bytes each client receives on the wire (and by message kind) and the update rates achieved; for client 1
/// the rates by distance from its player and the tracking error of the characters near it (where it shows them
/// against where the server holds them, compared after every client frame with the server's latest frame).
/// </summary>
internal static class MatchServerBench
{
    private const float Frame = 1f / 60f;
    private static readonly int[] AllClientCounts = [1, 4, 8];
    private static readonly int[] AllParticipants = [50, 100, 200];
    // VANDRA_BENCH_CLIENTS and VANDRA_BENCH_PARTICIPANTS ("8", "100,200") narrow the run, for a profiler.
    private static readonly int[] ClientCounts = Narrow("VANDRA_BENCH_CLIENTS", AllClientCounts);
    private static readonly int[] Participants = Narrow("VANDRA_BENCH_PARTICIPANTS", AllParticipants);
    private const int WarmUpFrames = 480;   // 8 s of the match before anything is measured: tiered compilation
    private const int SettleFrames = 60;    // after each change of the participants
    private const int PhaseFrames = 300;    // 5 s per phase
    private const int FireEvery = 20;       // three shots a second per fighter
    /// <summary>IPv4 (20 bytes) and UDP (8 bytes) headers of every datagram.</summary>
    private const int IpUdpHeader = 28;

    /// <summary>A client world on its own thread: connects, walks its player with the movement stick, ticks paced at 60 frames a second.</summary>
    private sealed class BenchClient
    {
        private readonly int _index, _port;
        private readonly Thread _thread;
        private volatile bool _stop;
        public volatile bool Ready, Failed;
        public volatile bool Measuring;
        public readonly PoseRates Arrivals = new();
        private long _bytes0, _bytes;
        public NetworkManager? Net;
        /// <summary>The true poses the server published, to measure this client's tracking against (client 0 only).</summary>
        public TruePoses? Truth;
        /// <summary>Set once the client has summed up a measured phase.</summary>
        public volatile int Summaries;
        public string Summary = "";
        private double _errSum, _errMax;
        private long _errCount;

        public BenchClient(int index, int port)
        {
            _index = index; _port = port;
            _thread = new Thread(Run) { IsBackground = true, Name = "bench client " + index };
            _thread.Start();
        }

        /// <summary>Bytes this client received (with transport headers) while measuring.</summary>
        public long BytesReceived { get { lock (Arrivals) return _bytes; } }

        private void Run()
        {
            var (world, net) = MatchBench.NewPeer();
            Net = net;
            try
            {
                net.StartClient("127.0.0.1", _port);
                PlayerCharacter? me = null;
                bool wasMeasuring = false;
                var clock = Stopwatch.StartNew();
                long frame = 0;
                while (!_stop)
                {
                    if (me == null)
                    {
                        foreach (var id in net.Spawned.Values)
                            if (id.HasAuthority && id.GameObject.GetComponent<PlayerCharacter>() is { } pc) { me = pc; break; }
                    }
                    else
                    {
                        // The stick the player holds, as the level's input reads it at the start of the frame
                        // and hands it to the character (a move set straight on the character would be
                        // overwritten by that frame's input).
                        float a = _index * 2.1f + frame * 0.004f;
                        world.Input.SetVirtualAxis(GameInput.Horizontal, me.IsAlive ? MathF.Cos(a) : 0);
                        world.Input.SetVirtualAxis(GameInput.Vertical, me.IsAlive ? MathF.Sin(a) : 0);
                    }
                    world.Tick(Frame);
                    if (!Ready) Ready = net.ClientConnection is { IsReady: true } && NetworkGameplayManager.Of(world) is { Identity.IsSpawned: true };
                    bool measuring = Measuring;
                    lock (Arrivals)
                    {
                        if (measuring && !wasMeasuring) { Arrivals.Reset(); _bytes0 = net.Stats.TotalBytesReceived; _errSum = _errMax = 0; _errCount = 0; }
                        if (measuring) { Arrivals.Sample(world); _bytes = net.Stats.TotalBytesReceived - _bytes0; if (me != null) Track(world, me); }
                        if (!measuring && wasMeasuring) { Summary = Summarise(me); Summaries++; }
                    }
                    wasMeasuring = measuring;
                    frame++;
                    Pace(clock, ref frame);
                }
            }
            catch (Exception ex)
            {
                Failed = true;
                Console.Error.WriteLine($"client {_index}: {ex}");
            }
            finally
            {
                net.Stop();
                world.Dispose();
            }
        }

        public void Stop() { _stop = true; _thread.Join(); }

        /// <summary>Position error of the characters near this client's own: where it shows them against where the server holds them.</summary>
        private void Track(World world, PlayerCharacter me)
        {
            if (Truth == null) return;
            lock (Truth)
            {
                if (!Truth.Poses.TryGetValue(me.NetId, out var mine)) return;
                var all = CharacterSystem.All(world);
                for (int i = 0; i < all.Count; i++)
                {
                    var c = all[i];
                    if (c == me || !c.IsAlive || !Truth.Poses.TryGetValue(c.NetId, out var truth)) continue;
                    if (Vector3.Distance(truth, mine) > NearBand) continue;
                    double e = Vector3.Distance(c.Transform.Position, truth);
                    _errSum += e; _errCount++;
                    if (e > _errMax) _errMax = e;
                }
            }
        }

        private string Summarise(PlayerCharacter? me)
        {
            if (me == null) return "";
            var at = me.Transform.Position;
            bool Fighter(CharacterSystem c) => PoseRates.IsFighter(c);
            float D(CharacterSystem c) => Vector3.Distance(c.Transform.Position, at);
            string track = _errCount == 0 ? "none near" : string.Create(CultureInfo.InvariantCulture, $"{_errSum / _errCount:0.000} m mean, {_errMax:0.000} m max over {_errCount} samples");
            return "near (<" + NearBand.ToString(CultureInfo.InvariantCulture) + " m) " + PoseRates.Describe(Arrivals.Rates(c => Fighter(c) && D(c) < NearBand))
                + "; mid " + PoseRates.Describe(Arrivals.Rates(c => Fighter(c) && D(c) >= NearBand && D(c) < 150))
                + "; far (150-600 m) " + PoseRates.Describe(Arrivals.Rates(c => Fighter(c) && D(c) >= 150 && D(c) < 600))
                + "; beyond " + PoseRates.Describe(Arrivals.Rates(c => Fighter(c) && D(c) >= 600))
                + "; tracking error near: " + track;
        }
    }

    private const float NearBand = 40;
    private const int GoalParticipants = 100, GoalClients = 8;
    private const double GoalMeanMs = 2, GoalP95Ms = 3, GoalKbits = 32;
    private static string Verdict(bool met) => met ? "met" : "MISSED";

    /// <summary>The server's characters where it holds them, published after every server frame.</summary>
    internal sealed class TruePoses
    {
        public readonly Dictionary<uint, Vector3> Poses = new();

        public void Publish(World world)
        {
            lock (this)
            {
                Poses.Clear();
                var all = CharacterSystem.All(world);
                for (int i = 0; i < all.Count; i++) if (all[i].IsAlive) Poses[all[i].NetId] = all[i].Transform.Position;
            }
        }
    }

    private static int[] Narrow(string variable, int[] all)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return all;
        var chosen = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => int.Parse(t, CultureInfo.InvariantCulture)).Where(v => v > 0).ToArray();
        return chosen.Length > 0 ? chosen : all;
    }

    /// <summary>Sleeps to the start of frame <paramref name="frame"/>; a peer more than 0.1 s behind starts counting again from now.</summary>
    private static void Pace(Stopwatch clock, ref long frame)
    {
        var wait = TimeSpan.FromSeconds(frame * (double)Frame) - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        else if (wait < TimeSpan.FromSeconds(-0.1)) { clock.Restart(); frame = 0; }
    }

    public static void Run()
    {
        Log.ToConsole = false;
        Console.WriteLine($"paced at 60 frames/s; warm-up {WarmUpFrames * Frame:0} s, then per participant count {SettleFrames * Frame:0} s to settle and {PhaseFrames * Frame:0} s per phase; {Environment.ProcessorCount} cores shared with the client threads");
        Console.WriteLine("bytes are what the server sent, per client; IP/UDP adds 28 B per datagram; rates are pose updates per second, median (min-max) of n characters:");
        Console.WriteLine("fighters and other players as they arrived at client 1, the players' reports as the server accepted them;");
        Console.WriteLine("an unchanged pose is not sent, so a fighter walking into a wall counts low; chars = characters alive at the phase's start;");
        Console.WriteLine(ThreadClock.Available
            ? "cpu = the server thread's own CPU time in the frame (the wall time also holds waits for a core on a shared machine, and GC pauses)"
            : "cpu = not told by this system (0)");
        Console.WriteLine("gen0 = collections in the phase (the client worlds in this process allocate too), GC ms = the time they paused every thread");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"clients",7} {"chars",5} {"phase",-8} {"mean ms",8} {"p95 ms",7} {"max ms",7} {"cpu ms",7} {"cpu p95",7} {"KiB/frame",9} {"gen0",4} {"GC ms",6} {"msg B/s",8} {"+LNL B/s",9} {"+IP B/s",8} {"kbit/s",6} {"pkt/s",6} {"recv B/s",9}  rates"));
        foreach (int n in ClientCounts)
        {
            RunClients(n);
            if (File.Exists("/proc/loadavg")) Console.WriteLine("load average (1, 5, 15 min): " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + "; other processes share these cores");
        }
    }

    private static void RunClients(int clientCount)
    {
        var (world, net) = MatchBench.NewPeer();
        var clients = new List<BenchClient>();
        try
        {
            if (!net.StartServer(0, Math.Max(8, clientCount), "island")) { Console.WriteLine("server did not start"); return; }
            if (!MatchBench.Until(() => NetworkGameplayManager.Of(world) is { Identity.IsSpawned: true }, () => world.Tick(Frame), 60)) { Console.WriteLine("island did not load"); return; }
            NetworkGameplayManager.Of(world)!.NetworkIsBattleStart = true;

            var clock = Stopwatch.StartNew();
            long paced = 0;
            void Step() { world.Tick(Frame); paced++; Pace(clock, ref paced); }

            var truth = new TruePoses();
            for (int i = 0; i < clientCount; i++) clients.Add(new BenchClient(i, net.Port) { Truth = i == 0 ? truth : null });
            if (!MatchBench.Until(() => clients.All(c => c.Ready) || clients.Any(c => c.Failed), Step, 60) || clients.Any(c => c.Failed))
            { Console.WriteLine($"{clientCount} clients did not get ready"); return; }
            var conns = net.Connections.Where(c => !c.IsLocal).ToList();
            var players = new List<CharacterSystem>();
            using (world.Enter())
                for (int k = 0; k < conns.Count; k++)
                    if (CharacterSpawns.Of(world).RequestSpawnPlayer("user-bench-" + k, "Bench" + k, k % Presets.CharacterCount, "bench", 0, k, conns[k])?.GetComponent<CharacterSystem>() is { } pc)
                        players.Add(pc);
            if (players.Count != clientCount) { Console.WriteLine($"{players.Count} of {clientCount} players spawned"); return; }

            var fighters = new List<PlayerCharacter>();
            int frame = 0, made = 0;
            var accepted = new PoseRates();
            bool warm = false;
            foreach (int participants in Participants)
            {
                // Top up to the participant count: the shooting phases leave some fighters dead.
                fighters.RemoveAll(f => !f || !f.IsAlive);
                int add = participants - clientCount - fighters.Count;
                if (add > 0)
                {
                    using (world.Enter())
                    {
                        var more = MatchBench.SpawnFighters(net, count: add, first: made);
                        made += add;
                        foreach (var f in more) f.FarSendRate = f.SendRate; // as if a player were near each
                        fighters.AddRange(more);
                    }
                }
                int frames = warm ? SettleFrames : WarmUpFrames;
                for (int f = 0; f < frames; f++, frame++) { MatchBench.Drive(fighters, frame, FireEvery); Step(); }
                warm = true;
                Phase("walking", 0);
                Phase("shooting", FireEvery);

                void Phase(string what, int fireEvery)
                {
                    int alive = CharacterSystem.All(world).Count(c => c.IsAlive);
                    var samples = new double[PhaseFrames];
                    var cpu = new double[PhaseFrames];
                    long alloc = 0;
                    int gc0 = GC.CollectionCount(0);
                    var pause0 = GC.GetTotalPauseDuration();
                    var stats = net.Stats;
                    long user0 = stats.UserBytesSent, total0 = stats.TotalBytesSent, packets0 = stats.PacketsSent;
                    var kinds0 = Enumerable.Range(0, NetMessages.HighestEngineId + 2).Select(stats.SentOfKind).ToArray();
                    accepted.Reset();
                    foreach (var c in clients) c.Measuring = true;
                    var sw = Stopwatch.StartNew();
                    for (int f = 0; f < PhaseFrames; f++, frame++)
                    {
                        MatchBench.Drive(fighters, frame, fireEvery);
                        long a0 = GC.GetAllocatedBytesForCurrentThread();
                        double c0 = ThreadClock.Milliseconds();
                        long t0 = Stopwatch.GetTimestamp();
                        world.Tick(Frame);
                        samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        cpu[f] = ThreadClock.Milliseconds() - c0;
                        alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                        accepted.Sample(world);
                        truth.Publish(world);
                        paced++;
                        Pace(clock, ref paced);
                    }
                    double secs = sw.Elapsed.TotalSeconds;
                    int summaries = clients[0].Summaries;
                    foreach (var c in clients) c.Measuring = false;
                    MatchBench.Until(() => clients[0].Summaries != summaries, () => Thread.Sleep(5), 2); // the clients finish their frame
                    Thread.Sleep(20);
                    long user = stats.UserBytesSent - user0, total = stats.TotalBytesSent - total0, packets = stats.PacketsSent - packets0;
                    int gcs = GC.CollectionCount(0) - gc0;
                    double paused = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                    double mean = samples.Average(), cpuMean = cpu.Average();
                    Array.Sort(samples);
                    Array.Sort(cpu);
                    double perClient = clientCount * secs;
                    var first = clients[0];
                    string rates;
                    lock (first.Arrivals)
                    {
                        rates = "fighters " + PoseRates.Describe(first.Arrivals.Rates(PoseRates.IsFighter))
                            + "; other players " + PoseRates.Describe(first.Arrivals.Rates(c => !PoseRates.IsFighter(c) && !c.HasAuthority))
                            + "; players' reports " + PoseRates.Describe(accepted.Rates(c => !PoseRates.IsFighter(c)));
                    }
                    double received = clients.Average(c => (double)c.BytesReceived) / secs;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{clientCount,7} {alive,5} {what,-8} {mean,8:0.000} {samples[(int)(PhaseFrames * 0.95)],7:0.000} {samples[^1],7:0.00} {cpuMean,7:0.000} {cpu[(int)(PhaseFrames * 0.95)],7:0.000} {alloc / (double)PhaseFrames / 1024,9:0.0} {gcs,4} {paused,6:0} {user / perClient,8:0} {total / perClient,9:0} {(total + packets * IpUdpHeader) / perClient,8:0} {(total + packets * IpUdpHeader) * 8 / perClient / 1000,6:0.0} {packets / perClient,6:0} {received,9:0}  {rates}"));
                    if (participants == GoalParticipants && clientCount == GoalClients)
                    {
                        double p95 = samples[(int)(PhaseFrames * 0.95)], kbits = (total + packets * IpUdpHeader) * 8 / perClient / 1000;
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"        goal with {GoalClients} clients and {GoalParticipants} participants: mean {mean:0.00} ms of < {GoalMeanMs} {Verdict(mean < GoalMeanMs)}, p95 {p95:0.00} ms of < {GoalP95Ms} {Verdict(p95 < GoalP95Ms)}; wire {kbits:0.0} kbit/s of < {GoalKbits} {Verdict(kbits < GoalKbits)}"));
                    }
                    Console.WriteLine("        client 1 by distance from its player, pose updates/s: " + first.Summary);
                    var kinds = Enumerable.Range(0, kinds0.Length).Select(k => (k, (stats.SentOfKind(k) - kinds0[k]) / perClient)).Where(t => t.Item2 >= 1).OrderByDescending(t => t.Item2);
                    Console.WriteLine("        message B/s per client by kind: " + string.Join(", ", kinds.Select(t => string.Create(CultureInfo.InvariantCulture,
                        $"{(t.k > NetMessages.HighestEngineId ? "custom" : NetMessages.EngineName((ushort)t.k))} {t.Item2:0}"))));
                }
            }
        }
        finally
        {
            foreach (var c in clients) c.Stop();
            net.Stop();
            world.Dispose();
        }
    }
}
