using System.Numerics;

namespace Ramwheel.Engine.Geometry;

/// <summary>
/// Collects triangles for a custom mesh. Flat triangles get their own vertices (a crisp low-poly
/// look); smooth ones share vertices with the normals given. Parts can be added through a matrix,
/// so a model is built from pieces placed where they belong.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _vertices.Count;

    /// <summary>The placement applied to everything added from now on.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    /// <summary>Adds one vertex (placed by <see cref="Placement"/>) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(Vector3.Transform(position, Placement));
        var n = Vector3.TransformNormal(normal, Placement);
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle of existing vertices, counter-clockwise seen from the front.</summary>
    public void Triangle(int a, int b, int c)
    {
        if (Mirrors())
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat-shaded triangle with its own three vertices.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-14f)
        {
            return;
        }

        normal = Vector3.Normalize(normal);
        Triangle(Vertex(a, normal, uvA), Vertex(b, normal, uvB), Vertex(c, normal, uvC));
    }

    /// <summary>A flat-shaded quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        FlatTriangle(a, b, c, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        FlatTriangle(a, c, d, new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, 0));
    }

    /// <summary>Adds a whole mesh through the current placement.</summary>
    public void Add(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var start = _vertices.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            Vertex(mesh.Vertices[i], mesh.Normals[i], mesh.Uvs[i]);
        }

        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            Triangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }
    }

    /// <summary>Adds a mesh placed at <paramref name="position"/> with <paramref name="rotation"/> and <paramref name="scale"/>.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var saved = Placement;
        Placement = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * saved;
        Add(mesh);
        Placement = saved;
    }

    public Mesh Build(string name) => new(name, [.. _vertices], [.. _indices], [.. _normals], [.. _uvs]);

    // A placement with a negative determinant turns faces inside out; swapping two corners keeps them facing out.
    private bool Mirrors() => Placement.GetDeterminant() < 0;
}
