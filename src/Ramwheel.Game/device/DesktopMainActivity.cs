/*
 * Dispatches calls that arrive as a method name and an argument array to the desktop's layers.
 * Invoke first records the call, then picks a case by exact name, checks the arguments with Expect
 * and only then casts them. Vibrations, the rating dialog and reminders go through the
 * DesktopPlatform given at construction, and the calling code is worked out from its locale.
 */
using System.Globalization;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The main activity's methods as the desktop answers them: "Vibrate" shakes the camera, "getCountryZipCode"
/// reads the calling code off the locale, "ShowRate" opens the rating dialog, "setReminder" keeps the
/// daily reminder, "test" says which device answers.
/// </summary>
public sealed class DesktopMainActivity : IJavaMethods
{
    public const string TestAnswer = "desktop device bridge";

    private static readonly Type[] IntArgument = [typeof(int)];

    private static readonly Type[] ReminderArguments = [typeof(bool), typeof(int), typeof(string), typeof(string)];

    private readonly DesktopPlatform platform;

    public DesktopMainActivity(DesktopPlatform platform) => this.platform = platform;

    public object? Invoke(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Recorded before the checks, so a call that then throws is in the log too.
        DesktopPlatform.Record(method, args);
        switch (method)
        {
            case "Vibrate":
                Expect(method, args, IntArgument);
                platform.Vibrate((int)args[0]!);
                return null;
            case "getCountryZipCode":
                Expect(method, args, Type.EmptyTypes);
                var code = CountryCallingCodes.ForLocale(platform.locale);
                // Zero means no known region and becomes empty text; locale "de-DE" gives "49".
                return code == 0 ? "" : code.ToString(CultureInfo.InvariantCulture);
            case "ShowRate":
                Expect(method, args, Type.EmptyTypes);
                platform.ShowRate();
                return null;
            case "setReminder":
                Expect(method, args, ReminderArguments);
                platform.reminders.Schedule((bool)args[0]!, (int)args[1]!, (string)args[2]!, (string)args[3]!);
                return null;
            case "test":
                Expect(method, args, Type.EmptyTypes);
                return TestAnswer;
            default:
                throw new MissingMethodException(nameof(DesktopMainActivity), method);
        }
    }

    /// <summary>
    /// Types must match exactly and null is refused, which keeps the casts in Invoke from failing:
    /// a boxed long where an int is listed throws ArgumentException here.
    /// </summary>
    private static void Expect(string method, object?[] args, Type[] kinds)
    {
        var ok = args.Length == kinds.Length;
        // The length is compared first, so a short array is never indexed past its end.
        for (var i = 0; ok && i < kinds.Length; i++)
        {
            ok = args[i] != null && args[i]!.GetType() == kinds[i];
        }

        if (!ok)
        {
            Log.Error($"Main activity {method}: wrong arguments");
            throw new ArgumentException($"{method} takes ({string.Join(", ", kinds.Select(k => k.Name))})", nameof(args));
        }
    }
}
