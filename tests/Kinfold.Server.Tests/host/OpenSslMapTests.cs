using System.Diagnostics;
using System.Net;

namespace Kinfold.Server.Tests;

/// <summary>A server with no TLS and no password to hash maps no OpenSSL, whatever sessions, codes and journals it serves.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class OpenSslMapTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-openssl-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Sessions_codes_and_journals_map_no_OpenSSL_into_the_server()
    {
        // A process of its own: this test process maps whatever other tests loaded.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kinfold.Server.dll"), "--port", "0", "--db", Path.Combine(dir, "kinfold.db")])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("Kinfold server: pages at ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            string url = line["Kinfold server: pages at ".Length..line.IndexOf(',')];
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);

            var token = await Client.Session(url, "ann");
            Assert.NotNull(token);
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(url, "ann", token, new SetNameAction { ClientDate = 1, NewName = "Ann" })).status);
            // A code mailed for a reset is drawn as a token is.
            await Client.Post(url, "ForgetPassword.jsp", ("email", "nobody@example.com"), ("bundle", "b"), ("token", token!));
            var mapped = File.ReadLines($"/proc/{process.Id}/maps")
                .Where(l => l.Contains("libssl", StringComparison.Ordinal) || l.Contains("libcrypto", StringComparison.Ordinal) || l.Contains("Cryptography.Native.OpenSsl", StringComparison.Ordinal))
                .ToList();
            Assert.Empty(mapped);
        }
        finally
        {
            process.Kill(true);
            process.WaitForExit();
        }
    }
}
