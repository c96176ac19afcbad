using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The cars' effects: collision sparks, the splash and the magma burst, the trail, the tail light, the boost flash, the celebration.</summary>
public static class EffectTemplates
{
    public static readonly Template Spark = Burst("Spark", 0.5f);

    public static readonly Template Splash = Burst("Splash", 1.5f);

    public static readonly Template MagmaBurst = Burst("MagmaBurst", 1.5f);

    public static readonly Template Boost = Burst("Boost", 0.3f);

    public static readonly Template Trail = new("Trail", root =>
    {
        var trail = root.Scene.CreateObject("TrailRenderer", root);
        trail.Transform.LocalPosition = new Vector3(0, 0.3f, -1.1f);
        trail.AddComponent<TrailEffect>();
    });

    public static readonly Template TailLight = new("TailLight", root =>
    {
        root.AddComponent<MeshFilter>().Mesh = Meshes.Box(new Vector3(0.8f, 0.2f, 0.1f), "TailLight");
        root.AddComponent<MaterialTexture>();
    });

    /// <summary>The celebration burst on the victory camera; it starts when the camera is switched on.</summary>
    public static readonly Template Celebration = new("Celebration", root =>
    {
        var effect = root.AddComponent<ParticleEffect>();
        effect.duration = 3;
        effect.playOnStart = false;
    });

    private static Template Burst(string name, float seconds) => new(name, root => root.AddComponent<ParticleEffect>().duration = seconds);
}
