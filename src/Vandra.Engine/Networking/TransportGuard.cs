using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Vandra.Engine.Networking;

/// <summary>
/// Looks at every datagram before the transport parses it and notes, per sender, the fragmented
/// messages whose fragment count is over the transport's limit (the transport refuses those
/// fragments itself, without telling anyone). A message counts once, however many fragments it
/// has. Runs on the transport's receive thread; the world thread collects the notes each frame.
/// </summary>
internal sealed class TransportGuard : PacketLayerBase
{
    // LiteNetLib 2.1.5 datagrams as seen on the wire: byte 0 holds the packet property in its low
    // five bits and 0x80 for a fragment. A channeled packet (property 1) continues with a 2-byte
    // sequence and a channel byte; a fragment then has its id, part and count as 2-byte values
    // (count at bytes 8-9). A merged packet (property 13) is a run of [2-byte size][packet].
    private const int PropertyMask = 0x1F;
    private const int FragmentFlag = 0x80;
    private const int Channeled = 1;
    private const int Merged = 13;
    private const int FragmentHeaderEnd = 10;
    private const int MaxSenders = 4096;

    private readonly object _gate = new();
    private readonly ushort _maxFragments;
    private Dictionary<EndpointKey, Note> _notes = new();
    private Dictionary<EndpointKey, Note> _spare = new();
    private readonly Dictionary<EndpointKey, int> _lastFragment = new();
    private int _pending;

    private struct Note
    {
        public int Messages;
        public IPEndPoint EndPoint;
    }

    public TransportGuard(ushort maxFragments) : base(0) { _maxFragments = maxFragments; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The transport names a known sender by its peer object and drops what others send unread.
        if (endPoint is LiteNetPeer && length > 0 && data != null) Inspect(endPoint, data, 0, Math.Min(length, data.Length), 0);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    private void Inspect(IPEndPoint endPoint, byte[] data, int start, int end, int depth)
    {
        int head = data[start];
        int property = head & PropertyMask;
        if (property == Merged && depth == 0)
        {
            int pos = start + 1;
            while (pos + 2 <= end)
            {
                int size = data[pos] | data[pos + 1] << 8;
                pos += 2;
                if (size == 0 || pos + size > end) return;
                Inspect(endPoint, data, pos, pos + size, depth + 1);
                pos += size;
            }
            return;
        }
        if (property != Channeled || (head & FragmentFlag) == 0 || end - start < FragmentHeaderEnd) return;
        int id = data[start + 4] | data[start + 5] << 8;
        int total = data[start + 8] | data[start + 9] << 8;
        if (total != 0 && total <= _maxFragments) return;
        NoteOversized(endPoint, id);
    }

    private void NoteOversized(IPEndPoint endPoint, int fragmentId)
    {
        var key = EndpointKey.Of(endPoint);
        lock (_gate)
        {
            if (_lastFragment.TryGetValue(key, out int last) && last == fragmentId) return; // another fragment of a message already noted
            if (_lastFragment.Count >= MaxSenders) _lastFragment.Clear();
            _lastFragment[key] = fragmentId;
            if (!_notes.TryGetValue(key, out var n))
            {
                if (_notes.Count >= MaxSenders) return;
                n.EndPoint = new IPEndPoint(endPoint.Address, endPoint.Port);
            }
            n.Messages++;
            _notes[key] = n;
            _pending = 1;
        }
    }

    /// <summary>World thread: hands every note since the last call to <paramref name="report"/> (sender, messages).</summary>
    public void Collect(Action<EndpointKey, IPEndPoint, int> report)
    {
        if (Volatile.Read(ref _pending) == 0) return;
        Dictionary<EndpointKey, Note> notes;
        lock (_gate)
        {
            notes = _notes;
            _notes = _spare;
            _spare = notes;
            _pending = 0;
        }
        foreach (var (key, n) in notes) report(key, n.EndPoint, n.Messages);
        notes.Clear();
    }

    /// <summary>Forgets what was noted for a sender (its connection left; a new one may reuse the address).</summary>
    public void Forget(EndpointKey key)
    {
        lock (_gate) _lastFragment.Remove(key);
    }
}

/// <summary>An address and port as a value, for lookups that must not depend on the endpoint object's type.</summary>
internal readonly record struct EndpointKey(ulong High, ulong Low, int Port)
{
    public static EndpointKey Of(IPEndPoint ep)
    {
        Span<byte> b = stackalloc byte[16];
        b.Clear();
        ep.Address.TryWriteBytes(b, out _);
        return new EndpointKey(BitConverter.ToUInt64(b), BitConverter.ToUInt64(b[8..]), ep.Port);
    }
}

/// <summary>
/// The transport's own log (LiteNetLib's <see cref="NetDebug.Logger"/>, one for the process): its
/// warnings and errors go to <see cref="Log"/>, at most <see cref="LinesPerInterval"/> lines every
/// <see cref="IntervalSeconds"/> seconds, then one line with the number held back. Called from the
/// transport's threads.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    public const int LinesPerInterval = 10;
    public const double IntervalSeconds = 10;
    private static readonly TransportLog Instance = new();

    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart = double.NegativeInfinity;
    private int _written;
    private int _held;

    /// <summary>Makes this the transport's logger (once per process; later calls do nothing).</summary>
    public static void Install()
    {
        if (!ReferenceEquals(NetDebug.Logger, Instance)) NetDebug.Logger = Instance;
    }

    /// <summary>Writes the count of held-back lines of a finished interval.</summary>
    public static void Flush() => Instance.Roll(false);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Warning or NetLogLevel.Error)) return;
        if (!Roll(true)) return;
        string text;
        try { text = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
        catch (FormatException) { text = str; }
        Log.Warning("[Transport] " + text);
    }

    /// <summary>Starts a new interval when the last one ended (reporting what it held back); with <paramref name="take"/>, claims a line.</summary>
    private bool Roll(bool take)
    {
        int held = 0;
        bool ok;
        lock (_gate)
        {
            double now = _clock.Elapsed.TotalSeconds;
            if (now - _windowStart >= IntervalSeconds && (take || _held > 0))
            {
                held = _held;
                _held = 0;
                _written = 0;
                _windowStart = now;
            }
            ok = take && _written < LinesPerInterval;
            if (ok) _written++;
            else if (take) _held++;
        }
        if (held > 0) Log.Warning($"[Transport] {held} more transport log lines held back in the last {IntervalSeconds:0} s");
        return ok;
    }
}
