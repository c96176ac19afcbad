namespace Ramwheel.Tests.Reliability;

/// <summary>
/// The reliability tests (shared by the test projects, linked into each) run short in every build and long when RAMWHEEL_RELIABILITY_FULL=1 is set.
/// </summary>
internal static class ReliabilitySettings
{
    public static bool Full => Environment.GetEnvironmentVariable("RAMWHEEL_RELIABILITY_FULL") == "1";

    public static int Pick(int quick, int full) => Full ? full : quick;
}
