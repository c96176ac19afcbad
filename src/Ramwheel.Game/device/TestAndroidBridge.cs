using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Calls into the app's main activity by method name. Every call makes a new object of the activity
/// class with its constructor without arguments and invokes the named method on it; the Java side
/// reaches the running app from there.
/// </summary>
public sealed class TestAndroidBridge : Component
{
    public const string DefaultActivityClass = "com.ramfield.arena.MainActivity";

    /// <summary>The fully qualified name of the main activity class, set by the platform layer from its settings.</summary>
    public static string activityClass { get; set; } = DefaultActivityClass;

    // The player's car vibrates at every ram and fall: the argument arrays of the last few durations are
    // kept for the next calls (one an answer changed is made anew), so a vibration boxes nothing.
    [ThreadStatic]
    private static object?[]?[]? vibrateArgs;

    public static void AndroidVirbration(int milliseconds)
    {
        var kept = vibrateArgs ??= new object?[]?[4];
        object?[]? args = null;
        foreach (var candidate in kept)
        {
            if (candidate is [int ms] && ms == milliseconds)
            {
                args = candidate;
                break;
            }
        }

        if (args == null)
        {
            Array.Copy(kept, 0, kept, 1, kept.Length - 1);
            args = [milliseconds];
            kept[0] = args;
        }

        CallLogged("Vibrate", args);
    }

    /// <summary>The calling code the device reports; throws when there is no answer or it is not a number.</summary>
    public static int getCountryZipCode()
    {
        var answer = Call("getCountryZipCode") as string;
        if (string.IsNullOrEmpty(answer))
        {
            throw new FormatException("no answer");
        }

        return int.Parse(answer, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public static void AndroidRate() => CallLogged("ShowRate");

    public static void callAndroid()
    {
        try
        {
            Log.Info("callAndroid:::" + (Call("test") as string));
        }
        catch (Exception e)
        {
            Log.Error($"Android call test failed: {e.Message}");
        }
    }

    public static void androidNotification(int time, string title, string content, bool repeat) =>
        CallLogged("setReminder", repeat, time, title, content);

    private static object? Call(string method, params object?[] args)
    {
        var activity = JavaClass.ForName(activityClass) ?? throw new TypeLoadException($"no class {activityClass}");
        return activity.NewInstance().Invoke(method, args);
    }

    private static void CallLogged(string method, params object?[] args)
    {
        try
        {
            Call(method, args);
        }
        catch (Exception e)
        {
            Log.Error($"Android call {method} failed: {e.Message}");
        }
    }
}
