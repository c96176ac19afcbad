using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>How a surface is lit and coloured: a base colour, an optional main texture, an emission glow.</summary>
public sealed class Material
{
    public Material(string name, Color color, Sprite? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }

    /// <summary>Multiplies the main texture (or is the surface colour when there is none). Alpha below 1 draws it see-through.</summary>
    public Color Color { get; set; }

    /// <summary>The picture on the surface, mapped by the mesh's UVs; swapping it repaints the object (skins).</summary>
    public Sprite? MainTexture { get; set; }

    /// <summary>Light the surface gives off whatever the lighting (tail lights, lava); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Strength of the sun's highlight, 0 (matt) to 1 (glossy).</summary>
    public float Glossiness { get; set; } = 0.3f;

    /// <summary>Draws the surface at full colour, ignoring light (sky props, UI-like signs).</summary>
    public bool Unlit { get; set; }

    /// <summary>A copy that can be changed without touching the objects that share this one.</summary>
    public Material Clone() => new(Name, Color, MainTexture)
    {
        Emission = Emission,
        Glossiness = Glossiness,
        Unlit = Unlit,
    };

    public override string ToString() => Name;
}
