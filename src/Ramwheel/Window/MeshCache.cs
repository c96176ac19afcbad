using System.Numerics;
using Raylib_cs;
using EngineMesh = Ramwheel.Engine.Geometry.Mesh;

namespace Ramwheel.Window;

/// <summary>GPU copies of the engine's meshes, uploaded on first use and again when the mesh's version changes.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (Mesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);

    public Mesh Get(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                return entry.Gpu;
            }

            Raylib.UnloadMesh(entry.Gpu);
        }

        var gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    /// <summary>Copies a mesh into raylib-owned memory (so UnloadMesh can free it) and uploads it.</summary>
    public static Mesh Upload(EngineMesh mesh)
    {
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
        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : mesh.Indices[i];
            Put3(gpu.Vertices, i, mesh.Vertices[v]);
            Put3(gpu.Normals, i, mesh.Normals[v]);
            gpu.TexCoords[(i * 2) + 0] = mesh.Uvs[v].X;
            gpu.TexCoords[(i * 2) + 1] = mesh.Uvs[v].Y;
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
        foreach (var (gpu, _) in _meshes.Values)
        {
            Raylib.UnloadMesh(gpu);
        }

        _meshes.Clear();
    }
}
