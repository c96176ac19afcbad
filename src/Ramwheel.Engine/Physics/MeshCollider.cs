using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// A static triangle mesh: <see cref="Mesh"/>, or the object's <see cref="Geometry.MeshFilter"/> mesh when
/// unset. It is always static, even under a rigid body. When only the object's scale changes (a shrinking
/// platform) the triangles are moved in place, without allocating; a changed mesh builds new triangles.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Geometry.Mesh? _mesh;
    private TriangleMesh? _triangles;
    private Vector3[] _scaled = [];
    private Geometry.Mesh? _builtFrom;
    private int _builtVersion;
    private bool _loggedEmpty;
    private int _refreshCursor;

    /// <summary>How far (world units) a triangle's broad-phase box may trail the triangle; well below any body's size.</summary>
    internal const float ProxyTolerance = 0.05f;

    /// <summary>The triangles to collide with, in the object's local space; null to use the object's mesh filter.</summary>
    public Geometry.Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            NeedsRebuild = true;
        }
    }

    internal override bool StaticOnly => true;

    /// <summary>The mesh in use: the own one, else the object's mesh filter's.</summary>
    internal Geometry.Mesh? SourceMesh => _mesh ?? Owner.GetComponent<Geometry.MeshFilter>()?.Mesh;

    /// <summary>True when the source mesh is another one, or its geometry changed, since the triangles were built.</summary>
    internal bool SourceChanged
    {
        get
        {
            var source = SourceMesh;
            return source != _builtFrom || (source != null && source.Version != _builtVersion);
        }
    }

    internal override bool DimensionsValid(Vector3 scale)
    {
        var source = SourceMesh;
        var valid = source != null && source.TriangleCount > 0;
        if (!valid && !_loggedEmpty)
        {
            _loggedEmpty = true;
            Storage.Log.Warning($"MeshCollider on {OwnerName} has no triangles; it collides with nothing");
        }

        if (valid)
        {
            _loggedEmpty = false;
        }

        return valid;
    }

    internal override void Build(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var source = SourceMesh!;
        var vertices = source.Vertices;
        if (_scaled.Length != vertices.Length)
        {
            _scaled = new Vector3[vertices.Length];
        }

        var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);
        for (var i = 0; i < vertices.Length; i++)
        {
            _scaled[i] = Vector3.Transform(vertices[i], transform);
        }

        _triangles = TriangleMesh.Create<Vector3>(_scaled, source.Indices, ignoreDegenerated: true);
        var count = _triangles.Indices.Length;
        for (var i = 0; i < count; i++)
        {
            Shapes.Add(new ColliderShapes.Triangle(_triangles, i));
        }

        _builtFrom = source;
        _builtVersion = source.Version;
    }

    internal override bool Update(PhysicsWorld world, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var source = SourceMesh;
        if (_triangles == null || source == null || SourceChanged)
        {
            return false;
        }

        var vertices = source.Vertices;
        var targets = _triangles.Vertices;
        var triangles = _triangles.Indices;
        if (targets.Length != vertices.Length || triangles.Length != source.TriangleCount)
        {
            // Jitter dropped or merged something at build time, so indices no longer line up: build anew.
            return false;
        }

        // The Jitter mesh keeps its vertices and triangle normals in arrays that its triangle shapes read
        // on every query, so writing them in place moves the triangles without new shapes.
        var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);
        ref var vertex0 = ref MemoryMarshal.GetReference(targets);
        for (var i = 0; i < vertices.Length; i++)
        {
            Unsafe.Add(ref vertex0, i) = Vector3.Transform(vertices[i], transform).ToJ();
        }

        ref var triangle0 = ref MemoryMarshal.GetReference(triangles);
        for (var t = 0; t < triangles.Length; t++)
        {
            ref var triangle = ref Unsafe.Add(ref triangle0, t);
            var a = targets[triangle.IndexA];
            var normal = JVector.Cross(targets[triangle.IndexB] - a, targets[triangle.IndexC] - a);
            var length = normal.Length();
            if (length < 1e-12f)
            {
                return false;
            }

            triangle.Normal = normal * (1f / length);
        }

        RefreshSomeProxies(world, Drift(source.Bounds, scale - BuiltScale, offset - BuiltOffset));
        return true;
    }

    /// <summary>
    /// Re-files a share of the triangles in the broad phase, in turn, sized so that none lags behind its
    /// true place by more than <see cref="ProxyTolerance"/>. Re-filing is the costly part of a move, and a
    /// shrinking platform moves its rim by millimetres a step, so doing all of them every step would waste
    /// most of the step. Contacts saved on the mesh are dropped once per round of re-filing, so a body
    /// resting where the mesh has left does not keep floating on the old contact.
    /// </summary>
    private void RefreshSomeProxies(PhysicsWorld world, float drift)
    {
        var count = Shapes.Count;
        var share = drift >= ProxyTolerance ? count : Math.Clamp((int)MathF.Ceiling(count * drift / ProxyTolerance), 1, count);
        for (var i = 0; i < share; i++)
        {
            world.RefreshProxy(Shapes[_refreshCursor]);
            _refreshCursor++;
            if (_refreshCursor >= count)
            {
                _refreshCursor = 0;
                Host?.ClearContactCache();
            }
        }
    }

    /// <summary>How far any vertex can have moved for a change of scale and offset (a bound, not the exact figure).</summary>
    private static float Drift(Geometry.Bounds bounds, Vector3 scaleChange, Vector3 offsetChange)
    {
        var reach = Vector3.Max(Vector3.Abs(bounds.Min), Vector3.Abs(bounds.Max));
        var moved = Vector3.Abs(scaleChange) * reach;
        return Math.Max(moved.X, Math.Max(moved.Y, moved.Z)) + offsetChange.Length();
    }
}
