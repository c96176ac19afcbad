using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _own;

    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material: reading it the first time copies the shared one, so changes touch only this object.</summary>
    public Material? Material
    {
        get
        {
            if (_own == null && _shared != null)
            {
                _own = _shared.Clone();
            }

            return _own ?? _shared;
        }
        set
        {
            _own = value;
        }
    }

    /// <summary>Whether a soft shadow is drawn on the ground under the object.</summary>
    public bool CastShadows { get; set; }

    /// <summary>Radius of that shadow in world units (times the object's scale); 0 takes it from the mesh's size.</summary>
    public float ShadowRadius { get; set; }

    /// <summary>Whether shadows of other objects fall on this one's top (a platform, the ground).</summary>
    public bool ReceiveShadows { get; set; }

    /// <summary>Hides the object without switching it off.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The mesh drawn: the <see cref="MeshFilter"/>'s, looked up once.</summary>
    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.Mesh;

    private MeshFilter? _filter;
}
