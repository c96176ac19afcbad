using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Puts a mesh with a material of its own on an object.</summary>
public static class Look
{
    public static MeshRenderer Paint(SceneObject obj, Mesh mesh, Color color, Sprite? texture = null, bool castShadows = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material(mesh.Name, color, texture);
        renderer.CastShadows = castShadows;
        return renderer;
    }
}
