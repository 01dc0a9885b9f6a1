/*
 * Selects the address family that DebuggerNetworkTools.GetIP searches the network interfaces for.
 */
namespace Framework;

public enum AddressFam
{
    IPv4 = 0,
    IPv6 = 1,
}
