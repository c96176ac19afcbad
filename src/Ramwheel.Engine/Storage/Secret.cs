namespace Ramwheel.Engine.Storage;

/// <summary>Keys and ids as a log line may show them: enough to tell two apart, never enough to use one.</summary>
public static class Secret
{
    /// <summary>"…" and the last four characters of <paramref name="value"/> ("…" alone for a short value, "(none)" for an empty one).</summary>
    public static string Mask(string? value) =>
        string.IsNullOrEmpty(value) ? "(none)" : value.Length <= 8 ? "…" : "…" + value[^4..];
}
