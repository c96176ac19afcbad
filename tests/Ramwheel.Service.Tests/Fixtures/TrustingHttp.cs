/*
 * Builds HTTP clients that accept what the platform accepts, plus server certificates that chain
 * to the test authority.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>A plain HTTP client that trusts the test authority, for speaking to the service directly.</summary>
public static class TrustingHttp
{
    public static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // Only a pure chain error earns a second look. A wrong host name adds its own
                    // flag, so the values differ and the certificate is refused even when the test
                    // authority signed it.
                    if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is not X509Certificate2 leaf)
                    {
                        return errors == SslPolicyErrors.None;
                    }

                    using var chain = new X509Chain();
                    // Custom root trust ignores the system's roots, so this rebuild succeeds only
                    // through the test authority.
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(TestCertificates.Authority);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(leaf);
                },
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
    }
}
