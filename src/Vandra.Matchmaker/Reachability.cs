using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Vandra.Matchmaker.Storage;

namespace Vandra.Matchmaker;

/// <summary>
/// Checks that a new match's host is reachable on its game port and holds the match's host token,
/// before the match is listed. The probe is a LiteNetLib unconnected message (header byte 0x09) sent
/// from this service's UDP socket to the host's address and game port:
/// <code>
/// probe  0x09 "VMP1" id(8, big-endian) nonce(16) zero(16)       45 bytes
/// answer 0x09 "VMR1" id(8, big-endian) nonce(16) mac(16)        45 bytes
/// mac = first 16 bytes of HMAC-SHA256(key = SHA-256(host token), "VMR1" id nonce)
/// </code>
/// The answer must come from the probed address and port, echo a nonce of a recent probe of that
/// match, and carry the right MAC. The probe is as large as the answer, so a forged source address
/// gains nothing by reflection. Probes of one match are retried with growing gaps for
/// <see cref="MatchmakerOptions.ReachabilityWindow"/>; a heartbeat of a match that is still not
/// verified starts another round after <see cref="MatchmakerOptions.ReachabilityCooldown"/>.
/// </summary>
internal sealed class ReachabilityProber : IHostedService, IDisposable
{
    public const byte UnconnectedHeader = 0x09;
    public const int DatagramSize = 45;
    public const int MacBytes = 16;
    private const int NoncesKept = 4;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(50);

    internal static ReadOnlySpan<byte> ProbeMagic => "VMP1"u8;
    internal static ReadOnlySpan<byte> AnswerMagic => "VMR1"u8;

    private sealed class Job(ulong id, IPEndPoint target, byte[] key, long now)
    {
        public readonly ulong Id = id;
        public IPEndPoint Target = target;
        public byte[] Key = key;
        public long StartedMs = now;
        public long NextMs = now;
        public int Attempts;
        public readonly UInt128[] Nonces = new UInt128[NoncesKept];
        /// <summary>0 while probing; else when the round ended (answered or given up).</summary>
        public long EndedMs;
    }

    private readonly IMatchStore _store;
    private readonly MatchmakerOptions _options;
    private readonly ILogger<ReachabilityProber> _log;
    private readonly Lock _gate = new();
    private readonly Dictionary<ulong, Job> _jobs = new();
    private readonly CancellationTokenSource _stop = new();
    private Socket? _socket;
    private bool _dualMode;
    private Task _sender = Task.CompletedTask, _receiver = Task.CompletedTask;
    private long _lastFullWarningMs = long.MinValue;

    public ReachabilityProber(IMatchStore store, MatchmakerOptions options, ILogger<ReachabilityProber> log)
    {
        _store = store;
        _options = options;
        _log = log;
    }

    /// <summary>The probe socket is open and both loops run.</summary>
    public bool Running => _socket != null && !_sender.IsCompleted && !_receiver.IsCompleted;

    /// <summary>Local port of the probe socket (0 before start).</summary>
    public int LocalPort => (_socket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    private static long NowMs => Environment.TickCount64;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
            s.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
            _socket = s;
            _dualMode = true;
        }
        catch (SocketException)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Any, 0));
            _socket = s;
        }
        _sender = Task.Run(SendLoop);
        _receiver = Task.Run(ReceiveLoop);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        Close();
        try { await Task.WhenAll(_sender, _receiver).WaitAsync(cancellationToken); }
        catch (OperationCanceledException) { }
    }

    // The host may dispose before or without stopping; the token source is left to the collector.
    public void Dispose() => Close();

    private void Close()
    {
        _stop.Cancel();
        _socket?.Dispose();
    }

    /// <summary>Starts a round of probes of an unverified match, unless one runs or ended within the cool-down.</summary>
    public void Request(MatchRecord m)
    {
        if (m.Verified || !IPAddress.TryParse(m.HostAddress, out IPAddress? address)) return;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6 && !_dualMode) return;
        var target = new IPEndPoint(address, m.HostPort);
        long now = NowMs;
        lock (_gate)
        {
            if (_jobs.TryGetValue(m.Id, out Job? j))
            {
                if (j.EndedMs == 0 || now - j.EndedMs < (long)_options.ReachabilityCooldown.TotalMilliseconds) return;
                j.Target = target;
                j.Key = m.HostTokenHash;
                j.StartedMs = j.NextMs = now;
                j.Attempts = 0;
                j.EndedMs = 0;
                return;
            }
            // Rounds outlive their matches by up to the window and the cool-down, hence room for twice the
            // unverified matches; rounds in their cool-down make room first.
            if (_jobs.Count >= 2 * _options.MaxUnverifiedMatches)
            {
                foreach (Job ended in _jobs.Values.Where(x => x.EndedMs != 0).ToList()) _jobs.Remove(ended.Id);
            }
            if (_jobs.Count >= 2 * _options.MaxUnverifiedMatches)
            {
                if (now - _lastFullWarningMs > 10_000)
                {
                    _lastFullWarningMs = now;
                    _log.LogWarning("reachability checks: {Count} rounds in progress; new matches wait for their next heartbeat", _jobs.Count);
                }
                return;
            }
            _jobs.Add(m.Id, new Job(m.Id, target, m.HostTokenHash, now));
        }
    }

    private async Task SendLoop()
    {
        using var timer = new PeriodicTimer(Tick);
        var due = new List<(IPEndPoint Target, byte[] Datagram)>();
        long windowMs = (long)_options.ReachabilityWindow.TotalMilliseconds;
        long cooldownMs = (long)_options.ReachabilityCooldown.TotalMilliseconds;
        try
        {
            do
            {
                long now = NowMs;
                due.Clear();
                lock (_gate)
                {
                    List<ulong>? forget = null;
                    foreach (Job j in _jobs.Values)
                    {
                        if (j.EndedMs != 0)
                        {
                            if (now - j.EndedMs >= cooldownMs) (forget ??= new()).Add(j.Id);
                            continue;
                        }
                        if (now - j.StartedMs > windowMs)
                        {
                            j.EndedMs = now;
                            continue;
                        }
                        if (now < j.NextMs) continue;
                        UInt128 nonce = BinaryPrimitives.ReadUInt128LittleEndian(RandomNumberGenerator.GetBytes(16));
                        j.Nonces[j.Attempts % NoncesKept] = nonce;
                        // 0, 0.25, 0.75, 1.75 s … then every 2 s.
                        j.NextMs = now + Math.Min(2000, 250L << Math.Min(j.Attempts, 4));
                        j.Attempts++;
                        due.Add((j.Target, Probe(j.Id, nonce)));
                    }
                    if (forget != null) foreach (ulong id in forget) _jobs.Remove(id);
                }
                foreach (var (target, datagram) in due) Send(target, datagram);
            }
            while (await timer.WaitForNextTickAsync(_stop.Token));
        }
        catch (OperationCanceledException) { }
    }

    private void Send(IPEndPoint target, byte[] datagram)
    {
        Socket? s = _socket;
        if (s == null) return;
        EndPoint to = _dualMode && target.AddressFamily == AddressFamily.InterNetwork
            ? new IPEndPoint(target.Address.MapToIPv6(), target.Port) : target;
        try { s.SendTo(datagram, SocketFlags.None, to); }
        catch (SocketException e) { _log.LogDebug("probe to {Target} not sent: {Message}", target, e.Message); }
        catch (ObjectDisposedException) { }
    }

    private async Task ReceiveLoop()
    {
        Socket s = _socket!;
        byte[] buffer = new byte[DatagramSize + 1];
        EndPoint any = _dualMode ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try { r = await s.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; } // an ICMP error of an earlier probe, on some systems
            if (r.ReceivedBytes != DatagramSize || r.RemoteEndPoint is not IPEndPoint from) continue;
            if (Accept(buffer.AsSpan(0, DatagramSize), from) is not { } id) continue;
            try
            {
                if (await _store.MarkVerifiedAsync(id)) _log.LogInformation("match {Id} reachable at {Address}; listed", id, from);
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
            {
                _log.LogWarning("match {Id} answered its probe but the store failed: {Message}", id, e.Message);
                lock (_gate) if (_jobs.TryGetValue(id, out Job? j)) j.EndedMs = NowMs - (long)_options.ReachabilityCooldown.TotalMilliseconds;
            }
        }
    }

    /// <summary>The match id of a valid answer; null for anything else.</summary>
    private ulong? Accept(ReadOnlySpan<byte> d, IPEndPoint from)
    {
        if (d[0] != UnconnectedHeader || !d.Slice(1, 4).SequenceEqual(AnswerMagic)) return null;
        ulong id = BinaryPrimitives.ReadUInt64BigEndian(d.Slice(5, 8));
        UInt128 nonce = BinaryPrimitives.ReadUInt128LittleEndian(d.Slice(13, 16));
        IPAddress fromAddress = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        byte[] key;
        lock (_gate)
        {
            if (!_jobs.TryGetValue(id, out Job? j) || j.EndedMs != 0) return null;
            if (!j.Target.Address.Equals(fromAddress) || j.Target.Port != from.Port) return null;
            if (nonce == UInt128.Zero || Array.IndexOf(j.Nonces, nonce) < 0) return null;
            key = j.Key;
        }
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, d.Slice(1, 28), mac);
        if (!CryptographicOperations.FixedTimeEquals(mac[..MacBytes], d.Slice(29, MacBytes))) return null;
        lock (_gate)
        {
            if (!_jobs.TryGetValue(id, out Job? j) || j.EndedMs != 0) return null;
            j.EndedMs = NowMs;
        }
        return id;
    }

    internal static byte[] Probe(ulong id, UInt128 nonce)
    {
        byte[] d = new byte[DatagramSize];
        d[0] = UnconnectedHeader;
        ProbeMagic.CopyTo(d.AsSpan(1));
        BinaryPrimitives.WriteUInt64BigEndian(d.AsSpan(5), id);
        BinaryPrimitives.WriteUInt128LittleEndian(d.AsSpan(13), nonce);
        return d;
    }
}
