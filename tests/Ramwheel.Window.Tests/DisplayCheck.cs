namespace Ramwheel.Window.Tests;

/// <summary>
/// The display probe, run once per test process: probing from several threads at once (as test
/// discovery may) can fail on its own and would skip a test that could have run.
/// </summary>
internal static class DisplayCheck
{
    private static readonly Lazy<string?> Result = new(DisplayProbe.Problem, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string? Problem => Result.Value;
}
