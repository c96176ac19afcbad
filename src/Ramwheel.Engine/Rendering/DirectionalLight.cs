using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>The sun: light along its object's forward axis, plus the soft ambient light of sky and ground.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.FromBytes(255, 244, 226);

    public float Intensity { get; set; } = 0.9f;

    /// <summary>Ambient light from above.</summary>
    public Color AmbientSky { get; set; } = Color.FromBytes(100, 114, 138);

    /// <summary>Ambient light from below (what the ground bounces back).</summary>
    public Color AmbientGround { get; set; } = Color.FromBytes(62, 58, 54);

    /// <summary>The first active, enabled light of <paramref name="scene"/>, or null.</summary>
    public static DirectionalLight? Find(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var roots = scene.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.ActiveInHierarchy && root.GetComponentInChildren<DirectionalLight>() is { Enabled: true } light)
            {
                return light;
            }
        }

        return null;
    }
}
