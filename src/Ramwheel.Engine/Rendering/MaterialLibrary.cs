using System.Runtime.CompilerServices;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Rendering;

/// <summary>The materials of one scene by name, so content and code can share a material by its name.</summary>
public sealed class MaterialLibrary
{
    private static readonly ConditionalWeakTable<Scene.Scene, MaterialLibrary> Libraries = [];
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>The library of <paramref name="scene"/>, made on first use.</summary>
    public static MaterialLibrary Of(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Libraries.GetValue(scene, static _ => new MaterialLibrary());
    }

    /// <summary>Adds or replaces the material under its name and returns it.</summary>
    public Material Register(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _materials[material.Name] = material;
        return material;
    }

    /// <summary>The material named <paramref name="name"/>, or null with the log line "Material not found: NAME".</summary>
    public Material? Find(string name)
    {
        if (_materials.TryGetValue(name, out var material))
        {
            return material;
        }

        Log.Error($"Material not found: {name}");
        return null;
    }

    /// <summary>The material named <paramref name="name"/>, registered with <paramref name="color"/> when missing.</summary>
    public Material GetOrAdd(string name, Color color) =>
        _materials.TryGetValue(name, out var material) ? material : Register(new Material(name, color));

    public bool Contains(string name) => _materials.ContainsKey(name);
}
