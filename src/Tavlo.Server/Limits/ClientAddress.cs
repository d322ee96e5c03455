using System.Net;
using System.Net.Sockets;

namespace Tavlo.Server.Limits;

/// <summary>Whose request it is, for the per-address limits.</summary>
internal static class ClientAddress
{
    /// <summary>An IPv4 address written as IPv6 ("::ffff:10.0.0.1") is the IPv4 address.</summary>
    public static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// The key a client is counted under: its IPv4 address, or the /64 network of an IPv6 address (one
    /// subscriber usually holds a whole /64, and would otherwise get a fresh limit from every address in it).
    /// </summary>
    public static string Key(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        address = Normalise(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }

    public static bool IsTrusted(IPAddress? address, IPNetwork[] trusted)
    {
        if (address is null || trusted.Length == 0)
            return false;
        address = Normalise(address);
        foreach (var network in trusted)
        {
            if (network.Contains(address))
                return true;
        }
        return false;
    }
}
