using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace OrchardDash.Desktop;

/// <summary>
/// Whether the machine can reach the game's server: a server on this machine (a loopback
/// address or "localhost") is always reachable; any other needs a network interface that is up,
/// is not the loopback, and has a gateway (a route off the machine).
/// </summary>
public static class NetworkRoute
{
    public static bool Available(string? serverAddress)
    {
        if (IsLocal(serverAddress))
        {
            return true;
        }

        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                foreach (var gateway in nic.GetIPProperties().GatewayAddresses)
                {
                    if (gateway.Address is { } a && !a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any))
                    {
                        return true;
                    }
                }
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return false;
    }

    /// <summary>True when the address names this machine.</summary>
    public static bool IsLocal(string? serverAddress)
    {
        if (string.IsNullOrEmpty(serverAddress) || !Uri.TryCreate(serverAddress, UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)
            && (IPAddress.IsLoopback(ip) || (ip.AddressFamily == AddressFamily.InterNetworkV6 && ip.Equals(IPAddress.IPv6Loopback)));
    }
}
