namespace Ramwheel.Game;

/// <summary>How much the ad-mediation SDK writes to the log.</summary>
public enum AdLogLevel
{
    Debug,
    Info,
    None,
}
