namespace Ramwheel.Engine.Navigation;

/// <summary>The handle of a mesh registered with a scene's navigation; <see cref="Remove"/> takes it out again.</summary>
public readonly record struct NavMeshRegistration(NavigationWorld? World, NavMeshData? Data)
{
    /// <summary>True while the mesh is registered.</summary>
    public bool IsValid => World != null && Data != null && World.Contains(Data);

    /// <summary>Unregisters the mesh; harmless when it already was.</summary>
    public void Remove()
    {
        if (World != null && Data != null)
        {
            World.Remove(Data);
        }
    }
}
