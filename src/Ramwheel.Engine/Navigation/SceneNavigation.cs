using System.Runtime.CompilerServices;

namespace Ramwheel.Engine.Navigation;

/// <summary>Gives every scene its navigation world: <c>scene.Navigation</c>.</summary>
public static class SceneNavigation
{
    private static readonly ConditionalWeakTable<Scene.Scene, NavigationWorld> Worlds = [];

    extension(Scene.Scene scene)
    {
        /// <summary>The registered navigation meshes of this scene and the queries over them. Main thread only.</summary>
        public NavigationWorld Navigation => Worlds.GetValue(scene, static _ => new NavigationWorld());
    }
}
