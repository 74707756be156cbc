using System.Net;
using System.Net.Sockets;

namespace Quellbrook.Server;

/// <summary>The text a remote caller is counted under.</summary>
public static class ClientAddress
{
    /// <summary>IPv4 as is (also when it arrives mapped into IPv6); IPv6 by its /64, which one subscriber usually holds
    /// whole, so walking through its addresses buys no fresh allowance.</summary>
    public static string Key(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
