using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The statistics client the screens report to: the live one of the panel's own scene, or none.</summary>
public static class ScreenStats
{
    /// <summary>The statistics client for <paramref name="panel"/>'s scene; null when there is none or it belongs to a scene that has gone.</summary>
    public static StatServer? Of(Component panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var stat = StatServer.Instance;
        return stat != null && !stat.Owner.IsDestroyed && ReferenceEquals(stat.Scene, panel.Scene) ? stat : null;
    }
}
