using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The invisible steering surface: a canvas below every panel, filled by one clear element.</summary>
public static class SteeringPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, -100);
        var fill = UIKit.Fill(root, "Surface", Color.Clear);
        fill.Owner.AddComponent<SteeringSurface>();
    }
}
