using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Hosting;

namespace Ramwheel.Window;

/// <summary>Runs a scene in a native window on real time until the window is closed, or until the screenshot the settings ask for is written.</summary>
public static class WindowHost
{
    /// <summary>Exit code when the window cannot be opened or the screenshot cannot be written.</summary>
    public const int WindowError = 3;

    public static int Run(HostContext context, Func<Scene> createScene)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(createScene);
        var settings = context.Settings;
        var screenshot = settings.GetString(SettingKeys.Screenshot, "");
        var after = MathF.Max(0, settings.GetFloat(SettingKeys.ScreenshotAfter, 3f));
        GameWindow window;
        try
        {
            window = new GameWindow(settings, createScene);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return WindowError;
        }

        Task<bool>? written = null;
        using (window)
        {
            while (!window.ShouldClose)
            {
                if (screenshot.Length > 0 && window.Scene.Time.Time >= after)
                {
                    // The picture is encoded while the window closes.
                    written = window.SaveScreenshotAsync(screenshot);
                    break;
                }

                window.Frame();
            }
        }

        if (written != null)
        {
            return written.GetAwaiter().GetResult() ? 0 : WindowError;
        }

        Log.Info("Window closed");
        return 0;
    }
}
