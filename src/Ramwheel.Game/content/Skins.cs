using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The textures of the cars and platforms, made in code.</summary>
public static class Skins
{
    /// <summary>Body skins, one per car colour of the art.</summary>
    public static readonly Sprite[] CarBodies = [.. Enumerable.Range(0, CarArt.SkinCount).Select(CarArt.BodySkin)];

    /// <summary>Face skins, the same length and order as <see cref="CarBodies"/>.</summary>
    public static readonly Sprite[] CarFaces = [.. Enumerable.Range(0, CarArt.SkinCount).Select(CarArt.FaceSkin)];

    /// <summary>The deck of every platform: pale boards in rings with a bullseye, centred on the top face.</summary>
    public static readonly Sprite Platform = PlatformArt.DeckTexture();
}
