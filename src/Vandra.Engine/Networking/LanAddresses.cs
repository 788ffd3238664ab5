using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Vandra.Engine.Networking;

/// <summary>The addresses other machines on the local network can reach this one at.</summary>
public static class LanAddresses
{
    /// <summary>
    /// The IPv4 addresses of the network interfaces that are up, loopback and link-local (169.254.x.x)
    /// left out: private ranges first (192.168, 10, 172.16-31), then the others, each group in numeric
    /// order. Empty when the system will not list its interfaces.
    /// </summary>
    public static IReadOnlyList<string> Get()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var u in nic.GetIPProperties().UnicastAddresses)
                {
                    var a = u.Address;
                    if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) continue;
                    var b = a.GetAddressBytes();
                    if (b[0] == 169 && b[1] == 254) continue;
                    if (!found.Contains(a)) found.Add(a);
                }
            }
        }
        catch (NetworkInformationException ex) { Log.Warning("[Network] couldn't list the network interfaces: " + ex.Message); }
        catch (PlatformNotSupportedException) { }
        found.Sort(static (x, y) =>
        {
            int c = Rank(x).CompareTo(Rank(y));
            return c != 0 ? c : Value(x).CompareTo(Value(y));
        });
        return found.ConvertAll(static a => a.ToString());
    }

    private static int Rank(IPAddress a)
    {
        var b = a.GetAddressBytes();
        if (b[0] == 192 && b[1] == 168) return 0;
        if (b[0] == 10) return 1;
        if (b[0] == 172 && b[1] >= 16 && b[1] <= 31) return 2;
        return 3;
    }

    private static uint Value(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return (uint)b[0] << 24 | (uint)b[1] << 16 | (uint)b[2] << 8 | b[3];
    }
}
