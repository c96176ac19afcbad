using System.Numerics;
using Raylib_cs;
using EngineMesh = Ramwheel.Engine.Geometry.Mesh;

namespace Ramwheel.Window;

/// <summary>GPU copies of the engine's meshes, uploaded on first use and again when the mesh's version changes.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (Mesh Gpu, int Version, float UvDensity)> _meshes = new(ReferenceEqualityComparer.Instance);

    public Mesh Get(EngineMesh mesh) => Get(mesh, out _);

    /// <summary>The GPU copy of <paramref name="mesh"/>, and how many texture widths its UVs cover per unit of its own space.</summary>
    public Mesh Get(EngineMesh mesh, out float uvDensity)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                uvDensity = entry.UvDensity;
                return entry.Gpu;
            }

            Raylib.UnloadMesh(entry.Gpu);
        }

        var gpu = Upload(mesh, withUvDensity: true);
        uvDensity = UvDensity(mesh);
        _meshes[mesh] = (gpu, mesh.Version, uvDensity);
        return gpu;
    }

    /// <summary>Each vertex's UV density: the square root of the UV area over the surface area of the triangles that share it.</summary>
    public static float[] VertexUvDensities(EngineMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var (v, uv, indices) = (mesh.Vertices, mesh.Uvs, mesh.Indices);
        var surface = new double[v.Length];
        var mapped = new double[v.Length];
        if (uv.Length == v.Length)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
                double s = Vector3.Cross(v[b] - v[a], v[c] - v[a]).Length();
                var du = uv[b] - uv[a];
                var dv = uv[c] - uv[a];
                double m = Math.Abs((du.X * dv.Y) - (du.Y * dv.X));
                surface[a] += s;
                surface[b] += s;
                surface[c] += s;
                mapped[a] += m;
                mapped[b] += m;
                mapped[c] += m;
            }
        }

        var densities = new float[v.Length];
        for (var i = 0; i < densities.Length; i++)
        {
            densities[i] = surface[i] > 1e-12 ? (float)Math.Sqrt(mapped[i] / surface[i]) : 0;
        }

        return densities;
    }

    /// <summary>The square root of the UV area over the surface area: texture widths per unit of length, averaged over the mesh (0 without UVs).</summary>
    public static float UvDensity(EngineMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var (v, uv, indices) = (mesh.Vertices, mesh.Uvs, mesh.Indices);
        if (uv.Length != v.Length)
        {
            return 0;
        }

        double surface = 0, mapped = 0;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            surface += Vector3.Cross(v[b] - v[a], v[c] - v[a]).Length();
            var du = uv[b] - uv[a];
            var dv = uv[c] - uv[a];
            mapped += Math.Abs((du.X * dv.Y) - (du.Y * dv.X));
        }

        return surface > 1e-9 ? (float)Math.Sqrt(mapped / surface) : 0;
    }

    /// <summary>
    /// Copies a mesh into raylib-owned memory (so UnloadMesh can free it) and uploads it; with
    /// <paramref name="withUvDensity"/> the second UV channel carries each vertex's UV density (see
    /// <see cref="VertexUvDensities"/>), from which the lit shader fades a texture squeezed onto a
    /// surface to its mean colour, as the smallest mipmaps would.
    /// </summary>
    public static Mesh Upload(EngineMesh mesh, bool withUvDensity = false)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // raylib indexes with 16 bits; a bigger mesh is sent unindexed.
        var indexed = mesh.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var gpu = new Mesh
        {
            VertexCount = count,
            TriangleCount = mesh.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
        };
        var densities = withUvDensity ? VertexUvDensities(mesh) : null;
        if (densities != null)
        {
            gpu.TexCoords2 = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        }

        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : mesh.Indices[i];
            Put3(gpu.Vertices, i, mesh.Vertices[v]);
            Put3(gpu.Normals, i, mesh.Normals[v]);
            gpu.TexCoords[(i * 2) + 0] = mesh.Uvs[v].X;
            gpu.TexCoords[(i * 2) + 1] = mesh.Uvs[v].Y;
            if (densities != null)
            {
                gpu.TexCoords2[(i * 2) + 0] = densities[v];
                gpu.TexCoords2[(i * 2) + 1] = 0;
            }
        }

        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                gpu.Indices[i] = (ushort)mesh.Indices[i];
            }
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static void Put3(float* target, int i, Vector3 v)
    {
        target[(i * 3) + 0] = v.X;
        target[(i * 3) + 1] = v.Y;
        target[(i * 3) + 2] = v.Z;
    }

    public int Count => _meshes.Count;

    public void Dispose()
    {
        foreach (var (gpu, _, _) in _meshes.Values)
        {
            Raylib.UnloadMesh(gpu);
        }

        _meshes.Clear();
    }
}
