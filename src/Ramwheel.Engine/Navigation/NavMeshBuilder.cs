using System.Diagnostics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Builds navigation meshes from sources inside a box. Walkable are the upward surfaces no steeper than
/// the settings' slope, eroded by the agent radius; neighbouring cells connect when their heights differ
/// by no more than the climb. The sources are copied on the calling (main) thread; the asynchronous
/// build then runs on a worker and its result replaces the mesh on the main thread.
/// </summary>
public static class NavMeshBuilder
{
    private static long _requests;

    /// <summary>Builds a new mesh now, on the calling thread.</summary>
    public static NavMeshData Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        var data = new NavMeshData();
        Update(data, settings, sources, bounds);
        return data;
    }

    /// <summary>Rebuilds <paramref name="data"/> now, on the calling (main) thread; false when the build failed and the old mesh was kept.</summary>
    public static bool Update(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        var request = Interlocked.Increment(ref _requests);
        try
        {
            var input = NavMeshBuildInput.Capture(settings, sources, bounds, data.TakeSpareInput());
            var grid = NavGridBuilder.Build(input, data.TakeSpareGrid());
            data.GiveBack(input);
            return data.Apply(grid, request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "Navigation build");
            return false;
        }
    }

    /// <summary>
    /// Starts a rebuild of <paramref name="data"/> on a worker thread. The sources are copied now; the
    /// result replaces the mesh during the job-continuation stage of a later frame of
    /// <paramref name="scene"/>, when the returned operation becomes done. The mesh stays as it was, and
    /// queryable, until then. A build started later wins over one started earlier that finishes after it.
    /// </summary>
    public static NavMeshBuildOperation UpdateAsync(Scene.Scene scene, NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        var operation = new NavMeshBuildOperation(data);
        var request = Interlocked.Increment(ref _requests);
        NavMeshBuildInput input;
        try
        {
            input = NavMeshBuildInput.Capture(settings, sources, bounds, data.TakeSpareInput());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "Navigation build");
            operation.Finish(false, 0);
            return operation;
        }

        // The worker fills a grid no query reads (the storage of one this mesh replaced earlier) while
        // the main thread goes on querying the one in use.
        var into = data.TakeSpareGrid();
        scene.Jobs.Run(
            () =>
            {
                var watch = Stopwatch.StartNew();
                var grid = NavGridBuilder.Build(input, into);
                operation.BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
                return grid;
            },
            result =>
            {
                data.GiveBack(input);
                if (!result.Succeeded || result.Value == null)
                {
                    Log.Exception(result.Exception ?? new InvalidOperationException("no result"), "Navigation build");
                    operation.Finish(false, 0);
                    return;
                }

                var walkable = result.Value.WalkableCount;
                var applied = data.Apply(result.Value, request);
                operation.Finish(applied, walkable);
            });
        return operation;
    }
}
