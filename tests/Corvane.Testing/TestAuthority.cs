/*
 * Builds a self-signed P-256 root in the constructor and signs server certificates with it in
 * IssueServer. A client that is given the root, as Pem or Base64Der, can then check a test
 * server's chain. Issued certificates have keys of their own and belong to the caller; Dispose
 * releases only the root and its key.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.Testing;

/// <summary>A certificate authority made for one test, issuing server certificates for given names.</summary>
public sealed class TestAuthority : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public TestAuthority(string name = "Corvane test CA")
    {
        var request = new CertificateRequest("CN=" + name, _key, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority, with no path length limit; chain checks refuse an
        // issuer without this.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Begins well before now, so expired certificates can be issued under it.
        Certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(30));
    }

    /// <summary>The authority's certificate, with its private key.</summary>
    public X509Certificate2 Certificate { get; }

    public string Pem => Certificate.ExportCertificatePem();

    public string Base64Der => Convert.ToBase64String(Certificate.RawData);

    /// <summary>A server certificate with its key for IP addresses and host names, valid from now unless told otherwise.</summary>
    public X509Certificate2 IssueServer(string[] names, DateTimeOffset? notAfter = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + names[0], key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in names)
        {
            if (IPAddress.TryParse(n, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(n);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // This identifier is the standard extended key usage for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Certificate, true, false));
        var end = notAfter ?? DateTimeOffset.UtcNow.AddDays(7);
        // Validity is the 14 days before the end: by default from 7 days ago to 7 days ahead. An
        // end of yesterday gives an expired certificate that began 15 days ago, still inside the
        // root's 30 days either way, which Create requires.
        using var issued = request.Create(Certificate, end.AddDays(-14), end, RandomNumberGenerator.GetBytes(16));
        // Create returns only the public certificate, so the key is joined to it here for a server
        // to use.
        return issued.CopyWithPrivateKey(key);
    }

    public void Dispose()
    {
        Certificate.Dispose();
        _key.Dispose();
    }
}
