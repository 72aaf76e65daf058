/*
 * Keeps an ECDSA signing key and a self-signed HTTPS certificate as PEM files in one directory.
 * LoadOrCreate reads the signing key or makes it, brings the public key file into line with it,
 * then does the same load-or-make for the certificate. The signing key is kept for as long as its
 * file exists, while the certificate is replaced as it nears expiry. The returned object owns both
 * and must outlive whatever uses them.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brakmar.Storage;

namespace Brakmar.PaymentService;

/// <summary>
/// The payment service's two keys, made at first start in its own data directory and reused: the signing key of
/// its receipts (the game server is given only its public half) and the key of its HTTPS certificate. They are
/// kept apart on purpose: a TLS key signs handshakes, and a receipt key should sign nothing but receipts.
/// </summary>
public sealed class StoreKeys : IDisposable
{
    public const string SigningKeyFile = "store-signing-key.pem";
    public const string PublicKeyFile = "store-signing-public.pem";
    public const string CertificateFile = "store-cert.pem";
    public const string CertificateKeyFile = "store-cert-key.pem";

    public required ECDsa Signing { get; init; }
    public required string PublicKeyPem { get; init; }
    public required string PublicKeyPath { get; init; }
    public required X509Certificate2 Certificate { get; init; }
    public required string CertificatePath { get; init; }

    /// <summary>SHA-256 of the certificate (uppercase hex), for pinning.</summary>
    public string CertificateThumbprint => Convert.ToHexString(SHA256.HashData(Certificate.RawData));

    /// <summary>
    /// The caller disposes the result. Calling it again on the same directory gives the same
    /// signing key, so receipts signed earlier still verify.
    /// </summary>
    public static StoreKeys LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var signingPath = Path.Combine(dataDirectory, SigningKeyFile);
        var publicPath = Path.Combine(dataDirectory, PublicKeyFile);
        var signing = ECDsa.Create();
        if (File.Exists(signingPath)) signing.ImportFromPem(File.ReadAllText(signingPath));
        else
        {
            signing.GenerateKey(ECCurve.NamedCurves.nistP256);
            AtomicFile.Write(signingPath, signing.ExportPkcs8PrivateKeyPem(), secret: true);
        }
        // An imported PEM may hold another curve; a P-384 key, for example, has KeySize 384 and is
        // refused here, before its public half is written.
        if (signing.KeySize != 256)
            throw new InvalidOperationException($"'{signingPath}' does not hold a P-256 key.");
        var publicPem = signing.ExportSubjectPublicKeyInfoPem();
        // The private key is the source of truth: a missing or differing public file is rewritten
        // from it, and a matching one is left untouched.
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem) AtomicFile.Write(publicPath, publicPem);

        var (certificate, certificatePath) = LoadOrCreateCertificate(dataDirectory);
        return new StoreKeys
        {
            Signing = signing,
            PublicKeyPem = publicPem,
            PublicKeyPath = publicPath,
            Certificate = certificate,
            CertificatePath = certificatePath,
        };
    }

    static (X509Certificate2, string) LoadOrCreateCertificate(string dataDirectory)
    {
        var certPath = Path.Combine(dataDirectory, CertificateFile);
        var keyPath = Path.Combine(dataDirectory, CertificateKeyFile);
        // Both files are needed; if either is missing, a new pair is made and written over the one
        // left.
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            var existing = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            // NotAfter is in local time, hence the conversion. A certificate with 31 days left is
            // reused; one with 29 is replaced, which also changes CertificateThumbprint, so
            // clients that pin it need the new value.
            if (existing.NotAfter.ToUniversalTime() > DateTime.UtcNow.AddDays(30)) return (existing, certPath);
            existing.Dispose();
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Brakmar payment service (development)", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match the host they connect to against these names, so only localhost and the
        // two loopback addresses pass; another host name needs an entry here.
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // This OID is the TLS server authentication usage.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // Starting five minutes back lets a client whose clock runs slightly behind accept a new
        // certificate.
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(2));
        AtomicFile.Write(keyPath, key.ExportPkcs8PrivateKeyPem(), secret: true);
        AtomicFile.Write(certPath, made.ExportCertificatePem());
        // Read back from the files so that the result carries its own private key, independent of
        // key and made, which are disposed on return.
        return (X509Certificate2.CreateFromPemFile(certPath, keyPath), certPath);
    }

    public void Dispose()
    {
        Signing.Dispose();
        Certificate.Dispose();
    }
}
