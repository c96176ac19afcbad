namespace Ramwheel.Hosting;

/// <summary>The settings the hosts read. Each can be set in settings.json, as RAMWHEEL_UPPER_SNAKE, or on the command line.</summary>
public static class SettingKeys
{
    public const string DataFolder = "dataFolder";
    public const string Seed = "seed";
    public const string WindowWidth = "windowWidth";
    public const string WindowHeight = "windowHeight";
    public const string Fullscreen = "fullscreen";
    public const string VSync = "vsync";
    public const string TargetFrameRate = "targetFrameRate";
    public const string ServiceUrl = "serviceUrl";
    public const string Screenshot = "screenshot";
    public const string ScreenshotAfter = "screenshotAfter";
}
