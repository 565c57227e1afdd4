using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.Engine;

/// <summary>
/// The root authorities a device trusts for HTTPS beyond the system's store: the device-profile
/// setting "trustedCertificates", a list of PEM or base64 DER certificates. A server certificate is
/// accepted when the standard validation passes, or when its only fault is a chain that ends at none
/// of the system's roots and it builds to one of these roots instead. A wrong host name, a missing
/// certificate or an expired one is never accepted. Immutable and thread-safe.
/// </summary>
public sealed class CertificateTrust
{
    public const string SettingName = "trustedCertificates";

    // The server-authentication purpose, which the standard validation of a server also asks for.
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    private readonly X509Certificate2[] _roots;

    private CertificateTrust(X509Certificate2[] roots)
    {
        _roots = roots;
        // The system's store alone, every app's start, needs none of the certificate code.
        Key = roots.Length == 0 ? "" : string.Join(",", roots.Select(r => r.Thumbprint).Order(StringComparer.Ordinal).Distinct(StringComparer.Ordinal));
    }

    /// <summary>Only the system's store.</summary>
    public static CertificateTrust SystemOnly { get; } = new([]);

    /// <summary>The extra roots, in the order given.</summary>
    public IReadOnlyList<X509Certificate2> Roots => _roots;

    /// <summary>Equal for equal sets of extra roots; empty for <see cref="SystemOnly"/>.</summary>
    public string Key { get; }

    /// <summary>Reads the setting; no setting means the system's store alone.</summary>
    /// <exception cref="FormatException">an entry is not a certificate.</exception>
    public static CertificateTrust Read(DeviceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var entries = settings.GetStringList(SettingName);
        return entries.Count == 0 ? SystemOnly : new CertificateTrust(entries.Select(Parse).ToArray());
    }

    /// <summary>Parses one certificate, PEM (with its header lines) or base64 DER.</summary>
    /// <exception cref="FormatException">the text is neither.</exception>
    public static X509Certificate2 Parse(string text)
    {
        var trimmed = text.Trim();
        try
        {
            if (trimmed.Contains("-----BEGIN", StringComparison.Ordinal)) return X509Certificate2.CreateFromPem(trimmed);
            return X509CertificateLoader.LoadCertificate(Convert.FromBase64String(trimmed));
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException or ArgumentException)
        {
            var head = trimmed.Length > 40 ? trimmed[..40] + "…" : trimmed;
            throw new FormatException($"setting \"{SettingName}\": \"{head}\" is not a PEM or base64 DER certificate: {ex.Message}", ex);
        }
    }

    /// <summary>Makes <paramref name="handler"/> validate servers with this trust; the system's store alone needs nothing.</summary>
    public void Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_roots.Length == 0) return;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Accepts(certificate, chain, errors);
    }

    /// <summary>Whether a server certificate is accepted, given the standard validation's verdict.</summary>
    public bool Accepts(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only an untrusted chain may be rescued by the extra roots; name and presence faults stand.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || _roots.Length == 0) return false;

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        var policy = custom.ChainPolicy;
        policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        policy.CustomTrustStore.AddRange(_roots);
        // As the standard validation of the platform's client does by default.
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.ApplicationPolicy.Add(new Oid(ServerAuthentication));
        if (chain is not null)
        {
            // Intermediates the server sent along.
            policy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
            foreach (var element in chain.ChainElements.Skip(1)) policy.ExtraStore.Add(element.Certificate);
        }
        return custom.Build(leaf);
    }
}
