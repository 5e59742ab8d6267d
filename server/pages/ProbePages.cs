using System.Text;

namespace Kinfold.Server;

/// <summary>The connectivity probe's two test pages, served as plain files on any host name.</summary>
internal static class ProbePages
{
    public const string IPv4 = "/Vantrel/ip4_test.jsp";
    public const string IPv6 = "/Vantrel/ip6_test.jsp";

    public static void Add(PageRouter router, ServerServices server)
    {
        server.Files.AddFile(IPv4, Encoding.UTF8.GetBytes("ipv4 ok"), "text/plain");
        server.Files.AddFile(IPv6, Encoding.UTF8.GetBytes("ipv6 ok"), "text/plain");
    }
}
