using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Finds the scene's main camera: the object tagged "MainCamera".</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static Transform? Find(Scene scene) => scene.FindWithTag(Tag)?.Transform;
}
