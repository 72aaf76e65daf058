/*
 * Supplies the certificate for HTTPS, together with its path and whether it came from the server's
 * own pair of files. Load is the way in: a configured path is read and must yield a private key,
 * and failure there throws rather than falling back to a generated certificate. With no path, the
 * pair in the data directory is reused while it is readable and has over 30 days left; otherwise a
 * new pair is written over it and read back. Expiry is checked only during this load, so a running
 * server keeps what it started with.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brakmar.Storage;

namespace Brakmar.Server.Hosting;

/// <summary>The HTTPS certificate: an operator's PEM or PKCS#12 file, or a self-signed one made at first start and reused.</summary>
public sealed class ServerCertificate
{
    public const string GeneratedCertificateFile = "server-cert.pem";
    public const string GeneratedKeyFile = "server-key.pem";

    public required X509Certificate2 Certificate { get; init; }
    public required string CertificatePath { get; init; }
    /// <summary>
    /// True for a reused pair as well as a newly made one; false only for an operator's
    /// certificate.
    /// </summary>
    public required bool Generated { get; init; }
    /// <summary>Why a generated pair found at start was replaced (a start killed while writing it), or null.</summary>
    public string? Repaired { get; init; }

    /// <summary>SHA-256 of the DER certificate as uppercase hex: what a client pins.</summary>
    public string Thumbprint => Sha256Thumbprint(Certificate);

    /// <summary>
    /// Hashes the certificate alone, without its private key, so each newly issued certificate gets
    /// a new thumbprint and breaks existing pins.
    /// </summary>
    public static string Sha256Thumbprint(X509Certificate2 certificate) =>
        Convert.ToHexString(SHA256.HashData(certificate.RawData));

    /// <summary>
    /// A null or blank certificatePath selects the self-signed pair, and keyPath and password are
    /// then ignored.
    /// </summary>
    public static ServerCertificate Load(string? certificatePath, string? keyPath, string? password, string dataDirectory)
    {
        if (!string.IsNullOrWhiteSpace(certificatePath))
        {
            var full = Path.GetFullPath(certificatePath);
            if (!File.Exists(full))
                throw new InvalidOperationException($"Https:CertificatePath '{full}' does not exist.");
            X509Certificate2 cert;
            // The extension alone picks the format: .pfx and .p12 hold their own key, so keyPath
            // is unused; anything else is read as PEM.
            if (full.EndsWith(".pfx", StringComparison.OrdinalIgnoreCase) || full.EndsWith(".p12", StringComparison.OrdinalIgnoreCase))
                cert = X509CertificateLoader.LoadPkcs12FromFile(full, password);
            else
            {
                if (string.IsNullOrWhiteSpace(keyPath))
                    throw new InvalidOperationException("Https:KeyPath is required with a PEM certificate.");
                // An empty password counts as none, so the key file is then read as unencrypted
                // PEM.
                cert = password is { Length: > 0 }
                    ? X509Certificate2.CreateFromEncryptedPemFile(full, password, Path.GetFullPath(keyPath))
                    : X509Certificate2.CreateFromPemFile(full, Path.GetFullPath(keyPath));
            }
            // A PKCS#12 file can load without a key, and a TLS server cannot prove its identity
            // without one.
            if (!cert.HasPrivateKey)
                throw new InvalidOperationException($"The certificate '{full}' has no private key.");
            return new ServerCertificate { Certificate = cert, CertificatePath = full, Generated = false };
        }
        return LoadOrCreateSelfSigned(dataDirectory);
    }

    static ServerCertificate LoadOrCreateSelfSigned(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var certPath = Path.Combine(dataDirectory, GeneratedCertificateFile);
        var keyPath = Path.Combine(dataDirectory, GeneratedKeyFile);
        AtomicFile.RemoveLeftover(keyPath);
        AtomicFile.RemoveLeftover(certPath);
        string? repaired = null;
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            // A pair with 31 days left is returned here; one with 29 falls through to be replaced,
            // with repaired still null. An access-denied error is not caught below and stops the
            // load.
            try
            {
                var existing = X509Certificate2.CreateFromPemFile(certPath, keyPath);
                // Renew a little before expiry; a client that pins learns the new thumbprint from the log or the host.
                if (existing.NotAfter.ToUniversalTime() > DateTime.UtcNow.AddDays(30))
                    return new ServerCertificate { Certificate = existing, CertificatePath = certPath, Generated = true };
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException or IOException)
            {
                // Written in place by an older server and cut short by a kill, or damaged since: ours to make again.
                repaired = $"the generated certificate pair {certPath} and {keyPath} could not be read ({e.Message})";
            }
        }
        else if (File.Exists(certPath) || File.Exists(keyPath))
            repaired = $"only one of {certPath} and {keyPath} was there";

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Brakmar development server", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        // Starting five minutes back lets a client with a slightly slow clock accept the new
        // certificate.
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(2));

        // If a start stops between these two writes, the next one finds a lone key or a key that
        // does not match the old certificate, and makes a new pair.
        AtomicFile.Write(keyPath, key.ExportPkcs8PrivateKeyPem(), secret: true);
        AtomicFile.Write(certPath, created.ExportCertificatePem());
        var cert = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        return new ServerCertificate { Certificate = cert, CertificatePath = certPath, Generated = true, Repaired = repaired };
    }

}
