namespace Ramwheel.Window.Tests;

/// <summary>A test that needs a display: skipped, with the reason, where there is none.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Skip = $"{problem} (.ci/run runs the window tests under xvfb-run)";
        }
    }
}
