using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>The phone services the cars and the round loop call: vibration, the country calling code and the store's rating prompt.</summary>
public sealed class NativeBridge : Component
{
    /// <summary>Length in milliseconds of the last vibration the game asked for (0: none yet).</summary>
    public static int lastVibration { get; private set; }

    /// <summary>Rating prompts the game asked for since the last <see cref="Reset"/>.</summary>
    public static int rateShows { get; private set; }

    public static void Virbration(int milliseconds)
    {
        lastVibration = milliseconds;
        TestAndroidBridge.AndroidVirbration(milliseconds);
    }

    /// <summary>The device's country calling code; 1 when the device cannot tell in any way.</summary>
    public static int GetCountryCode()
    {
        try
        {
            var code = TestAndroidBridge.getCountryZipCode();

            // Calling codes run from 1 to 4 digits; anything else would name no flag.
            if (code is >= 1 and <= 9999)
            {
                return code;
            }

            Log.Warning($"Country code {code} is not a calling code; using 1");
        }
        catch (Exception e)
        {
            Log.Warning($"Country code unknown ({e.Message}); using 1");
        }

        return 1;
    }

    public static void ShowRate()
    {
        rateShows++;
        TestAndroidBridge.AndroidRate();
    }

    /// <summary>Forgets what was asked for and the device calls recorded so far (a fresh run in tests).</summary>
    public static void Reset()
    {
        lastVibration = 0;
        rateShows = 0;
        DesktopPlatform.ClearCalls();
    }
}
