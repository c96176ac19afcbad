using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The cars' effects: collision sparks, the splash and the magma burst, the trail, the tail light, the boost flash, the celebration.</summary>
public static class EffectTemplates
{
    public static readonly Template Spark = Burst("Spark", 14, 0.4f, 6, [Color.FromBytes(255, 240, 150), Color.FromBytes(255, 170, 40)], gravity: 4);

    public static readonly Template Splash = Burst("Splash", 30, 1.2f, 7, [Color.FromBytes(220, 240, 255), Color.FromBytes(120, 190, 240)], gravity: 12);

    public static readonly Template MagmaBurst = Burst("MagmaBurst", 30, 1.2f, 7, [Color.FromBytes(255, 200, 60), Color.FromBytes(240, 80, 20)], gravity: 10);

    public static readonly Template Boost = Burst("Boost", 10, 0.3f, 3, [Color.FromBytes(150, 220, 255), Color.White], gravity: 0);

    /// <summary>
    /// The ribbon behind a car, hung straight under the car's root at its tail: the trail reads its world
    /// position every frame, and each object between it and the root would be brought up to date for it.
    /// </summary>
    public static readonly Template Trail = new("Trail", root =>
    {
        root.Transform.LocalPosition = new Vector3(0, 0.3f, -1.1f);
        var renderer = root.AddComponent<TrailRenderer>();
        renderer.Width = 0.35f;
        renderer.Lifetime = 0.5f;
    });

    public static readonly Template TailLight = new("TailLight", root =>
        Look.Paint(root, Meshes.Box(new Vector3(0.8f, 0.2f, 0.1f), "TailLight"), Color.FromBytes(255, 60, 50)).Material!.Emission = Color.FromBytes(200, 30, 20));

    /// <summary>The celebration burst on the victory camera; it starts when the camera is switched on.</summary>
    public static readonly Template Celebration = new("Celebration", root =>
    {
        root.Transform.LocalPosition = new Vector3(0, -4, 12);
        var effect = root.AddComponent<ParticleEmitter>();
        effect.Burst = 120;
        effect.Duration = 3;
        effect.EmissionRate = 40;
        effect.Speed = 9;
        effect.SpreadAngle = 50;
        effect.Gravity = 6;
        effect.Lifetime = 2.5f;
        effect.Palette = [Color.FromBytes(255, 80, 80), Color.FromBytes(255, 220, 60), Color.FromBytes(80, 200, 255), Color.FromBytes(120, 230, 120)];
    });

    /// <summary>
    /// Fills the effect pools with what rounds of ten cars keep alive at once at the most (sparks live a
    /// second at every ram between opponents), so that play reuses instances rather than building them;
    /// the pools keep what they hold, so a later call has nothing left to do.
    /// </summary>
    public static void Prewarm(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Prewarm(Spark, 24);
        scene.Prewarm(Boost, 4);
        scene.Prewarm(Splash, 4);
        scene.Prewarm(MagmaBurst, 4);
    }

    private static Template Burst(string name, int count, float lifetime, float speed, Color[] palette, float gravity) => new(name, root =>
    {
        var effect = root.AddComponent<ParticleEmitter>();
        // A burst never has more particles alive than it emits at once.
        effect.MaxParticles = count;
        effect.Burst = count;
        effect.EmissionRate = 0;
        effect.Duration = lifetime;
        effect.Lifetime = lifetime;
        effect.Speed = speed;
        effect.SpreadAngle = 70;
        effect.Gravity = gravity;
        effect.StartSize = 0.25f;
        effect.Palette = palette;
        effect.PlayOnEnable = true;
    });
}
