using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Corvane.Tools.Signing;

namespace Corvane.Demo;

/// <summary>
/// The demo's HTTPS certificates: a small local certificate authority and a server certificate for
/// 127.0.0.1 and localhost issued by it. Both are made once and kept in the work folder's keys/ (the
/// private keys readable by their owner only), so the device profiles that trust the authority stay
/// valid across builds. A missing, expired or foreign server certificate is issued again.
/// </summary>
public static class DemoCertificates
{
    private static readonly TimeSpan AuthorityLifetime = TimeSpan.FromDays(3650);
    private static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(825);

    // Renewed a while before the end, so a kept certificate does not expire during a session.
    private static readonly TimeSpan Margin = TimeSpan.FromDays(7);

    /// <summary>Makes what is missing or no longer usable; returns the authority's certificate as PEM.</summary>
    public static string Ensure(DemoLayout layout)
    {
        var now = DateTimeOffset.UtcNow;
        using var authority = LoadUsable(layout.CaCertificate, layout.CaKey, now) ?? CreateAuthority(layout, now);
        using var server = LoadUsable(layout.ServerCertificate, layout.ServerKey, now);
        if (server is null || !IsIssuedBy(server, authority)) IssueServer(layout, authority, now).Dispose();
        return authority.ExportCertificatePem();
    }

    private static X509Certificate2? LoadUsable(string certificatePath, string keyPath, DateTimeOffset now)
    {
        if (!File.Exists(certificatePath) || !File.Exists(keyPath)) return null;
        try
        {
            var cert = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            if (cert.NotAfter.ToUniversalTime() > (now + Margin).UtcDateTime && cert.NotBefore.ToUniversalTime() <= now.UtcDateTime)
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return cert;
            }
            cert.Dispose();
        }
        catch (CryptographicException)
        {
            // Unreadable or mismatched files are replaced.
        }
        return null;
    }

    private static bool IsIssuedBy(X509Certificate2 server, X509Certificate2 authority)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(server);
    }

    private static X509Certificate2 CreateAuthority(DemoLayout layout, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Corvane demo local CA, O=Corvane demo", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var cert = request.CreateSelfSigned(now.AddMinutes(-5), now + AuthorityLifetime);
        Save(layout.CaCertificate, layout.CaKey, cert, key);
        return cert;
    }

    private static X509Certificate2 IssueServer(DemoLayout layout, X509Certificate2 authority, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        // Never past the authority's own end.
        var notAfter = now + ServerLifetime < authority.NotAfter ? now + ServerLifetime : new DateTimeOffset(authority.NotAfter.ToUniversalTime());
        var cert = request.Create(authority, now.AddMinutes(-5), notAfter, RandomNumberGenerator.GetBytes(16));
        Save(layout.ServerCertificate, layout.ServerKey, cert, key);
        return cert.CopyWithPrivateKey(key);
    }

    private static void Save(string certificatePath, string keyPath, X509Certificate2 cert, ECDsa key)
    {
        KeyFiles.WritePrivateKey(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certificatePath, cert.ExportCertificatePem() + "\n");
    }
}
