using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Finds the scene's main camera: the object tagged "MainCamera".</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    private static readonly List<SceneObject> Found = [];

    public static Transform? Find(Scene scene)
    {
        Found.Clear();
        scene.FindWithTag(Tag, Found);
        var camera = Found.Count > 0 ? Found[0].Transform : null;
        Found.Clear();
        return camera;
    }
}
