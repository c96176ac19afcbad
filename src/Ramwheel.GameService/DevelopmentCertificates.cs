using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ramwheel.GameService;

/// <summary>
/// A private certificate authority and a server certificate it signs, for a service run on a developer's
/// machine or in tests. The authority's key never leaves memory: it signs once and is dropped, so only
/// the public authority certificate is saved for the game to trust.
/// </summary>
public static class DevelopmentCertificates
{
    public const string AuthorityFileName = "dev-ca.pem";
    public const string ServerCertificateFileName = "server-cert.pem";
    public const string ServerKeyFileName = "server-key.pem";

    /// <summary>Makes a self-signed certificate authority with its private key.</summary>
    public static X509Certificate2 CreateAuthority(string commonName, TimeSpan validity)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={commonName}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.Add(validity));
    }

    /// <summary>
    /// Makes a server certificate for <paramref name="hosts"/> (IP addresses or DNS names) signed by
    /// <paramref name="authority"/>, or self-signed when <paramref name="authority"/> is null.
    /// </summary>
    public static X509Certificate2 IssueServer(X509Certificate2? authority, IEnumerable<string> hosts, TimeSpan validity)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        var names = new SubjectAlternativeNameBuilder();
        string? first = null;
        foreach (var host in hosts)
        {
            first ??= host;
            if (IPAddress.TryParse(host, out var address))
            {
                names.AddIpAddress(address);
            }
            else
            {
                names.AddDnsName(host);
            }
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={first ?? "localhost"}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        if (authority == null)
        {
            return request.CreateSelfSigned(now.AddMinutes(-5), now.Add(validity));
        }

        var notAfter = now.Add(validity) < authority.NotAfter ? now.Add(validity) : new DateTimeOffset(authority.NotAfter);
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7f;
        using var unsigned = request.Create(authority, now.AddMinutes(-5), notAfter, serial);
        return unsigned.CopyWithPrivateKey(key);
    }

    /// <summary>
    /// The server certificate kept in <paramref name="folder"/>; when there is none (or it expires within
    /// a month) a new authority and server certificate are made and saved there, and their paths reported
    /// through <paramref name="report"/>.
    /// </summary>
    public static X509Certificate2 LoadOrCreate(string folder, IEnumerable<string> hosts, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var certificatePath = Path.Combine(folder, ServerCertificateFileName);
        var keyPath = Path.Combine(folder, ServerKeyFileName);
        var authorityPath = Path.Combine(folder, AuthorityFileName);
        if (File.Exists(certificatePath) && File.Exists(keyPath))
        {
            try
            {
                var existing = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
                if (existing.NotAfter > DateTime.Now.AddDays(30))
                {
                    report($"Using the development server certificate {certificatePath}; the game trusts it through {authorityPath}");
                    return existing;
                }

                existing.Dispose();
                report($"The development server certificate {certificatePath} expires soon; making a new one");
            }
            catch (CryptographicException e)
            {
                report($"The development server certificate {certificatePath} cannot be read ({e.Message}); making a new one");
            }
        }

        Directory.CreateDirectory(folder);
        using var authority = CreateAuthority("Ramwheel development CA " + Environment.MachineName, TimeSpan.FromDays(825));
        var server = IssueServer(authority, hosts, TimeSpan.FromDays(825));
        WritePrivate(keyPath, server.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certificatePath, server.ExportCertificatePem() + "\n");
        File.WriteAllText(authorityPath, authority.ExportCertificatePem() + "\n");
        report($"Made a development certificate authority: {authorityPath}");
        report($"Point the game at it with RAMWHEEL_SERVICE_ROOT_CERTIFICATE={authorityPath}");
        return server;
    }

    private static void WritePrivate(string path, string text)
    {
        // Made afresh so the owner-only mode applies even where an older file was readable by others.
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
        writer.Write('\n');
    }
}
