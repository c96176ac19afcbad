using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Window;
using Raylib_cs;
using Camera = Ramwheel.Engine.Rendering.Camera;
using EngineMesh = Ramwheel.Engine.Geometry.Mesh;

namespace Ramwheel.Bench.Window;

/// <summary>
/// One frame of the window host on the demo arena with 10 cars (input, the engine frame, the lit
/// scene, water, effects and UI), against a bare raylib loop that draws the same meshes with the
/// same camera and raylib's default material. Goal: at most 1.2 times the bare loop, and 0 managed
/// bytes per frame. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class RendererBenchmarks
{
    private GameWindow _window = null!;
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> _bare = [];
    private Raylib_cs.Material _material;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;

    [GlobalSetup]
    public void Open()
    {
        var settings = new Settings();
        settings.Set("vsync", "false", "bench");
        settings.Set("targetFrameRate", "0", "bench");
        _window = new GameWindow(settings, () => ArenaDemoScene.Create(new SceneOptions { Seed = 1 }, extraCars: 8));
        for (var i = 0; i < 120; i++)
        {
            _window.Frame(1f / 60);
        }

        // The bare loop draws a snapshot of the same renderers with the same matrices.
        var uploaded = new Dictionary<EngineMesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        var renderers = new List<MeshRenderer>();
        foreach (var root in _window.Scene.Roots)
        {
            root.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                if (r.Mesh == null || !r.IsActiveAndEnabled)
                {
                    continue;
                }

                if (!uploaded.TryGetValue(r.Mesh, out var gpu))
                {
                    gpu = MeshCache.Upload(r.Mesh);
                    uploaded[r.Mesh] = gpu;
                }

                _bare.Add((gpu, Matrix4x4.Transpose(r.Transform.LocalToWorld)));
            }

            renderers.Clear();
        }

        var water = _window.Scene.Find("Water")!.GetComponent<LiquidSurface>()!;
        var waterMesh = Meshes.Plane(water.Size, water.Size, SceneRenderer.LiquidDivisions(water.Size));
        _bare.Add((MeshCache.Upload(waterMesh), Matrix4x4.Transpose(water.Transform.LocalToWorld)));
        _material = Raylib.LoadMaterialDefault();
        var camera = Camera.Current(_window.Scene)!;
        _view = Matrix4x4.Transpose(camera.ViewMatrix);
        _projection = Matrix4x4.Transpose(PerspectiveFor(camera, _window.Width / (float)_window.Height));
    }

    private static Matrix4x4 PerspectiveFor(Camera camera, float aspect)
    {
        var f = 1f / MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        var (n, far) = (camera.NearClip, camera.FarClip);
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + n) / (far - n), 1, 0, 0, -2 * far * n / (far - n), 0);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        for (var i = 0; i < _bare.Count; i++)
        {
            Raylib.DrawMesh(_bare[i].Mesh, _material, _bare[i].World);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void RendererFrame() => _window.Frame(1f / 60);

    /// <summary>Runs one game frame and saves it as a PNG, to check what the benchmark draws.</summary>
    public void Screenshot(string path) => _window.SaveScreenshot(path, 1f / 60);

    [GlobalCleanup]
    public void Close()
    {
        foreach (var mesh in _bare.Select(b => b.Mesh).Distinct())
        {
            Raylib.UnloadMesh(mesh);
        }

        _window.Dispose();
    }
}
