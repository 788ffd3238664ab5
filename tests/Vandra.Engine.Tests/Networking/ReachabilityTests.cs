using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

/// <summary>The server socket answers the match maker's reachability probe, and nothing else.</summary>
public sealed class ReachabilityTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static byte[] Probe(ulong id, byte fill = 7, int size = 45)
    {
        byte[] p = new byte[size];
        p[0] = 0x09; // LiteNetLib's unconnected message
        "VMP1"u8.CopyTo(p.AsSpan(1));
        BinaryPrimitives.WriteUInt64BigEndian(p.AsSpan(5), id);
        p.AsSpan(13, 16).Fill(fill);
        return p;
    }

    /// <summary>Sends the datagrams from one socket and collects what comes back while the peers tick.</summary>
    private List<byte[]> Exchange(int port, params byte[][] datagrams)
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        foreach (byte[] d in datagrams) udp.Send(d, d.Length, new IPEndPoint(IPAddress.Loopback, port));
        var got = new List<byte[]>();
        _f.RunFor(0.3);
        while (udp.Available > 0)
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            got.Add(udp.Receive(ref from));
        }
        return got;
    }

    [Fact]
    public void A_probe_for_the_hosted_match_is_answered_with_proof_of_the_host_token()
    {
        var server = _f.Server();
        server.ProbeAnswer = new ReachabilityAnswer(0xABCDEF0123UL, "the-host-token");
        byte[] a = Assert.Single(Exchange(server.Port, Probe(0xABCDEF0123UL)));

        Assert.Equal(45, a.Length); // no larger than the probe
        Assert.Equal(0x09, a[0]);
        Assert.Equal("VMR1", Encoding.ASCII.GetString(a, 1, 4));
        Assert.Equal(0xABCDEF0123UL, BinaryPrimitives.ReadUInt64BigEndian(a.AsSpan(5)));
        Assert.True(a.AsSpan(13, 16).ToArray().All(b => b == 7), "the nonce comes back");
        byte[] key = SHA256.HashData("the-host-token"u8);
        Assert.Equal(HMACSHA256.HashData(key, a.AsSpan(1, 28))[..16], a[29..]);
        Assert.Equal(1, server.ProbeAnswer.Answered);
    }

    [Fact]
    public void Other_matches_odd_sizes_and_stray_messages_get_no_answer()
    {
        var server = _f.Server();
        server.ProbeAnswer = new ReachabilityAnswer(5, "t");
        byte[] other = Probe(6);
        byte[] shortOne = Probe(5, size: 44);
        byte[] longOne = Probe(5, size: 46);
        byte[] bare = [0x09];
        byte[] wrongMagic = Probe(5);
        wrongMagic[4] = (byte)'X';
        Assert.Empty(Exchange(server.Port, other, shortOne, longOne, bare, wrongMagic));

        server.ProbeAnswer = null;
        Assert.Empty(Exchange(server.Port, Probe(5)));
    }

    [Fact]
    public void Answers_are_capped_per_second()
    {
        var answer = new ReachabilityAnswer(9, "t") { MaxAnswersPerSecond = 3 };
        byte[] probe = Probe(9)[1..];
        byte[] outBuf = new byte[ReachabilityAnswer.PayloadSize];
        Assert.Equal([true, true, true, false, false], Enumerable.Range(0, 5).Select(_ => answer.TryAnswer(probe, outBuf, 10.0)).ToArray());
        Assert.True(answer.TryAnswer(probe, outBuf, 11.0));
        Assert.Equal(4, answer.Answered);
    }
}
