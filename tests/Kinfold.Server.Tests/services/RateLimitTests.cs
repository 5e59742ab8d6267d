using System.Net;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>What counts as one client address for the limits.</summary>
public class RateLimitTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    // An IPv4 client reaching a dual-stack socket is the same address.
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    // One household's /64 is one address, whichever of its addresses a client takes.
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    // The Unix socket of the desktop's own server gives no address: all its windows are one.
    [InlineData(null, "local")]
    public void A_client_address_is_counted_by_its_household(string? address, string key)
        => Assert.Equal(key, RateLimits.AddressKey(address == null ? null : IPAddress.Parse(address)));
}
