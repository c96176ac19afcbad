using System.Security.Cryptography.X509Certificates;
using Ramwheel.GameService;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>
/// A throwaway certificate authority made for this test run and trusted only by the clients the tests
/// point at <see cref="AuthorityPemPath"/>; never installed in any system store.
/// </summary>
public static class TestCertificates
{
    private static readonly Lazy<X509Certificate2> LazyAuthority = new(() =>
        DevelopmentCertificates.CreateAuthority("Ramwheel test CA", TimeSpan.FromDays(2)));

    private static readonly Lazy<string> LazyAuthorityPath = new(() =>
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("ramwheel-test-ca-").FullName, "test-ca.pem");
        File.WriteAllText(path, LazyAuthority.Value.ExportCertificatePem());
        return path;
    });

    private static readonly Lazy<X509Certificate2> LazyLoopback = new(() => Usable(
        DevelopmentCertificates.IssueServer(LazyAuthority.Value, ["127.0.0.1", "localhost"], TimeSpan.FromDays(1))));

    private static readonly Lazy<X509Certificate2> LazyOtherHost = new(() => Usable(
        DevelopmentCertificates.IssueServer(LazyAuthority.Value, ["other.example"], TimeSpan.FromDays(1))));

    private static readonly Lazy<X509Certificate2> LazySelfSigned = new(() => Usable(
        DevelopmentCertificates.IssueServer(null, ["127.0.0.1", "localhost"], TimeSpan.FromDays(1))));

    public static X509Certificate2 Authority => LazyAuthority.Value;

    /// <summary>The authority's certificate as a PEM file, for the game's "serviceRootCertificate" setting.</summary>
    public static string AuthorityPemPath => LazyAuthorityPath.Value;

    /// <summary>Signed by the test authority for 127.0.0.1 and localhost.</summary>
    public static X509Certificate2 Loopback => LazyLoopback.Value;

    /// <summary>Signed by the test authority, but for another host name.</summary>
    public static X509Certificate2 OtherHost => LazyOtherHost.Value;

    /// <summary>For 127.0.0.1, signed by nobody anyone trusts.</summary>
    public static X509Certificate2 SelfSigned => LazySelfSigned.Value;

    // Kestrel wants a certificate whose key it can use for every handshake; a round trip through PKCS#12 gives one.
    private static X509Certificate2 Usable(X509Certificate2 certificate)
    {
        using (certificate)
        {
            return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
        }
    }
}
