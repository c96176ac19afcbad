using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>The phone services the cars and the round loop call: vibration, the country calling code and the store's rating prompt.</summary>
public sealed class NativeBridge : Component
{
    public static void Virbration(int milliseconds) => TestAndroidBridge.AndroidVirbration(milliseconds);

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

    public static void ShowRate() => TestAndroidBridge.AndroidRate();

    /// <summary>Forgets the device calls recorded so far (a fresh run in tests).</summary>
    public static void Reset() => DesktopPlatform.ClearCalls();
}
