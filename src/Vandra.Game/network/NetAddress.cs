using System.Net;
using System.Net.Sockets;

namespace Vandra.Game.Network;

/// <summary>
/// Game server addresses as a player types them: a host name or an IPv4 address, optionally with
/// ":PORT". The game's sockets are IPv4 only, so an IPv6 address is refused with its own reason.
/// </summary>
public static class NetAddress
{
    /// <summary>Null when <paramref name="address"/> can be connected to; else the text to show (<see cref="NetTexts"/>).</summary>
    public static string? Problem(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 253) return NetTexts.BadAddress;
        if (IsIpv6(address)) return NetTexts.Ipv6NotSupported;
        // All digits and dots: it must be a dotted quad, not a name ("256.1.1.1", "1.2.3" would be looked up
        // or read in shorthand).
        if (address.All(c => c is '.' or (>= '0' and <= '9'))) return IsDottedQuad(address) ? null : NetTexts.BadAddress;
        return Uri.CheckHostName(address) == UriHostNameType.Dns ? null : NetTexts.BadAddress;
    }

    /// <summary>An IPv6 literal, bare ("::1") or in brackets, with or without a port ("[::1]:7777").</summary>
    public static bool IsIpv6(string text)
    {
        text = text.Trim();
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) return false;
            text = text[1..close];
        }
        return text.Contains(':') && IPAddress.TryParse(text, out var a) && a.AddressFamily == AddressFamily.InterNetworkV6;
    }

    /// <summary>Parses "host[:port]"; false when the host or the port is not valid.</summary>
    public static bool TryParseEndpoint(string text, out string host, out int? port)
    {
        host = text?.Trim() ?? "";
        port = null;
        int colon = host.LastIndexOf(':');
        if (colon >= 0 && host.IndexOf(':') == colon)
        {
            var p = host[(colon + 1)..];
            host = host[..colon];
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 65535) return false;
            port = v;
        }
        return Problem(host) == null;
    }

    private static bool IsDottedQuad(string s)
    {
        var parts = s.Split('.');
        if (parts.Length != 4) return false;
        foreach (var p in parts)
        {
            // A leading zero would be read as octal by some resolvers.
            if (p.Length is < 1 or > 3 || (p.Length > 1 && p[0] == '0')) return false;
            if (int.Parse(p, CultureInfo.InvariantCulture) > 255) return false;
        }
        return true;
    }
}
