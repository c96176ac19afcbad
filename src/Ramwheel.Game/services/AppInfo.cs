using System.Reflection;

namespace Ramwheel.Game;

/// <summary>
/// Facts about the running application that the service clients send. The game manager (or the host)
/// may set <see cref="VersionProvider"/>; without it the version the game assembly declares is used.
/// </summary>
public static class AppInfo
{
    /// <summary>Gives the application's version text; null for the declared assembly version.</summary>
    public static Func<string>? VersionProvider { get; set; }

    private static readonly string DeclaredVersion = ReadDeclaredVersion();

    /// <summary>The application's version text, for instance "1.0.0".</summary>
    public static string Version => VersionProvider?.Invoke() is { Length: > 0 } version ? version : DeclaredVersion;

    private static string ReadDeclaredVersion()
    {
        var informational = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The SDK appends "+<commit>" to the informational version; the game reports the version alone.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
