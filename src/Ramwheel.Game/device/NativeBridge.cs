using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The phone services the cars and the round loop call. On the desktop there is no phone: the
/// country is the fallback 1, and vibrations and rating prompts are logged and counted.
/// </summary>
public static class NativeBridge
{
    /// <summary>The country calling code the device reports; tests and hosts may set another.</summary>
    public static int countryCode = 1;

    /// <summary>Length in milliseconds of the last vibration asked for (0: none yet).</summary>
    public static int lastVibration { get; private set; }

    /// <summary>Vibrations asked for since start.</summary>
    public static int vibrations { get; private set; }

    /// <summary>Rating prompts shown since start.</summary>
    public static int rateShows { get; private set; }

    public static void Virbration(int milliseconds)
    {
        lastVibration = milliseconds;
        vibrations++;
    }

    public static int GetCountryCode() => countryCode;

    public static void ShowRate()
    {
        rateShows++;
        Log.Info("Rating prompt shown");
    }

    /// <summary>Forgets the counts (a fresh run).</summary>
    public static void Reset()
    {
        countryCode = 1;
        lastVibration = 0;
        vibrations = 0;
        rateShows = 0;
    }
}
