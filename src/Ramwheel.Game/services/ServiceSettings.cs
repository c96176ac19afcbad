using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>The settings of the game service clients, read with a log line and a safe default for a strange value.</summary>
public static class ServiceSettings
{
    /// <summary>The game service's HTTPS base address (scheme, host, optional port).</summary>
    public const string ServiceUrl = "serviceUrl";

    /// <summary>Path of a PEM or DER certificate trusted as a root in addition to the system's.</summary>
    public const string ServiceRootCertificate = "serviceRootCertificate";

    /// <summary>Turns the statistics sending switch on (off by default).</summary>
    public const string StatisticsEnabled = "statisticsEnabled";

    /// <summary>"host:port" of an HTTP proxy for statistics requests when the debug panel has set none.</summary>
    public const string StatisticsProxy = "statisticsProxy";

    public const string DefaultBaseAddress = "https://127.0.0.1:5443";

    /// <summary>The base address without a trailing "/"; a value that is not an absolute HTTPS address gives the default.</summary>
    public static string BaseAddress(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = settings.GetString(ServiceUrl, DefaultBaseAddress).Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
            && uri.Host.Length > 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
        {
            return text.TrimEnd('/');
        }

        Log.Error($"Setting {ServiceUrl} = '{text}' is not an https:// address; using {DefaultBaseAddress}");
        return DefaultBaseAddress;
    }

    /// <summary>The extra trusted root, or null when none is set or the file cannot be read (logged).</summary>
    public static X509Certificate2? RootCertificate(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var path = settings.GetString(ServiceRootCertificate, "").Trim();
        if (path.Length == 0)
        {
            return null;
        }

        try
        {
            return X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Setting {ServiceRootCertificate} = '{path}' cannot be read as a certificate ({e.Message}); trusting the system roots only");
            return null;
        }
    }
}
