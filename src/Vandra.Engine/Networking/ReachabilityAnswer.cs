using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vandra.Engine.Networking;

/// <summary>
/// The answer a hosted online match gives the match-making service's reachability probe, which
/// arrives on the server's own socket as an unconnected message. Probe and answer payloads:
/// <code>
/// probe  "VMP1" id(8, big-endian) nonce(16) zero(16)
/// answer "VMR1" id(8, big-endian) nonce(16) mac(16)
/// mac = first 16 bytes of HMAC-SHA256(key = SHA-256(host token), "VMR1" id nonce)
/// </code>
/// Only probes for this match are answered, at most <see cref="MaxAnswersPerSecond"/> a second, and
/// an answer is no larger than its probe, so the socket cannot be used to flood a forged sender.
/// </summary>
public sealed class ReachabilityAnswer
{
    public const int PayloadSize = 44;
    private const int MacBytes = 16;
    private static ReadOnlySpan<byte> ProbeMagic => "VMP1"u8;
    private static ReadOnlySpan<byte> AnswerMagic => "VMR1"u8;

    private readonly byte[] _key;
    private double _windowStart = double.NegativeInfinity;
    private int _inWindow;

    public ReachabilityAnswer(ulong matchId, string hostToken)
    {
        MatchId = matchId;
        _key = SHA256.HashData(Encoding.UTF8.GetBytes(hostToken ?? ""));
    }

    /// <summary>The match whose probes are answered.</summary>
    public ulong MatchId { get; }

    public int MaxAnswersPerSecond { get; init; } = 10;

    /// <summary>Probes answered so far.</summary>
    public int Answered { get; private set; }

    /// <summary>
    /// Writes the answer to <paramref name="probe"/> into <paramref name="answer"/> (<see cref="PayloadSize"/>
    /// bytes); false when it is not a probe for this match or the rate is used up. <paramref name="now"/> in seconds.
    /// </summary>
    public bool TryAnswer(ReadOnlySpan<byte> probe, Span<byte> answer, double now)
    {
        if (probe.Length != PayloadSize || answer.Length < PayloadSize || !probe[..4].SequenceEqual(ProbeMagic)) return false;
        if (BinaryPrimitives.ReadUInt64BigEndian(probe.Slice(4, 8)) != MatchId) return false;
        if (now - _windowStart >= 1) { _windowStart = now; _inWindow = 0; }
        if (_inWindow >= MaxAnswersPerSecond) return false;
        _inWindow++;
        AnswerMagic.CopyTo(answer);
        probe.Slice(4, 24).CopyTo(answer[4..]);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, answer[..28], mac);
        mac[..MacBytes].CopyTo(answer[28..]);
        Answered++;
        return true;
    }
}
