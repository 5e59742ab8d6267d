using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kinfold.TestSupport;

/// <summary>Self-signed certificates for the tests' own TLS servers, valid from yesterday to tomorrow.</summary>
public static class TestCertificates
{
    /// <summary>A certificate for <paramref name="subject"/> naming <paramref name="dns"/> or <paramref name="ip"/>, with its private key.</summary>
    public static X509Certificate2 SelfSigned(string subject, string? dns = null, IPAddress? ip = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        if (dns != null) names.AddDnsName(dns);
        if (ip != null) names.AddIpAddress(ip);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
