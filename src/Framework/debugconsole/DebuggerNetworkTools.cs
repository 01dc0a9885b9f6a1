using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Framework;

public static class DebuggerNetworkTools
{
    /// <summary>The last unicast address of the family over all interfaces; "" when there is none; none when IPv6 is unsupported.</summary>
    public static string? GetIP(AddressFam family)
    {
        if (family == AddressFam.IPv6 && !Socket.OSSupportsIPv6)
            return null;
        var wanted = family == AddressFam.IPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
        var result = "";
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                if (address.Address.AddressFamily == wanted)
                    result = address.Address.ToString();
            }
        }
        return result;
    }
}
