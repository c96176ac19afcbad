using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// Marks the meshes of its object (and its descendants) as navigation sources while enabled; the
/// navigation-mesh builders collect them from <see cref="Collect"/> at each build.
/// </summary>
public sealed class NavMeshSourceTag : Component
{
    private static readonly List<NavMeshSourceTag> Active = [];
    private readonly List<MeshFilter> filters = [];

    protected override void OnEnable()
    {
        if (!Active.Contains(this))
        {
            Active.Add(this);
        }
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroyed() => Active.Remove(this);

    /// <summary>Fills <paramref name="sources"/> with the meshes of every enabled tag of <paramref name="scene"/>, where they stand now.</summary>
    public static void Collect(Scene scene, List<NavMeshBuildSource> sources)
    {
        sources.Clear();
        foreach (var tag in Active)
        {
            if (tag.Scene != scene || !tag.IsActiveAndEnabled)
            {
                continue;
            }

            tag.filters.Clear();
            // Children are still switching on while the arena itself activates, so inactive ones count
            // unless they were switched off on purpose.
            tag.Owner.GetComponentsInChildren(tag.filters, includeInactive: true);
            foreach (var filter in tag.filters)
            {
                if (filter.Owner.ActiveSelf && NavMeshBuildSource.TryFromMeshFilter(filter, out var source))
                {
                    sources.Add(source);
                }
            }
        }
    }
}
