using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Game;

namespace Ramwheel.Bench.Navigation;

/// <summary>
/// One synchronous rebuild of the disc arena's platform as the round makes it (after a warm-up; the game's settings, its
/// 32 × 10 × 32 volume, the platform scaled as it shrinks from whole to its smallest), timed with a
/// stopwatch: the median of many builds at each of a few scales, and their mean over the scales.
/// </summary>
internal static class RebuildProbe
{
    private static readonly NavMeshBuildSettings GameSettings = LocalNavMeshBuilder.BuildSettings;

    private static readonly float[] Scales = [1f, 0.8f, 0.55f, 0.3f];

    public static void Run(TextWriter output, int builds)
    {
        var mesh = ArenaMeshes.Disc(11, ArenaBuilder.PlatformThickness, 40, "PlatformDisc");
        var volume = new Bounds(new Vector3(-16, -5, -16), new Vector3(16, 5, 16));
        var data = new NavMeshData();
        var sources = new List<NavMeshBuildSource>(1);
        var times = new double[builds];
        var sum = 0.0;
        var line = new System.Text.StringBuilder();

        // Long enough for the runtime to have compiled the builder's final code (a second or so of builds).
        sources.Add(NavMeshBuildSource.FromMesh(mesh, Matrix4x4.CreateTranslation(0, -ArenaBuilder.PlatformThickness / 2, 0)));
        var warm = Stopwatch.StartNew();
        NavMeshBuilder.Update(data, GameSettings, sources, volume);
        var cold = warm.Elapsed.TotalMicroseconds;
        for (var i = 1; i < 60; i++)
        {
            NavMeshBuilder.Update(data, GameSettings, sources, volume);
        }

        var early = warm.Elapsed.TotalMicroseconds;
        while (warm.ElapsedMilliseconds < 1500)
        {
            NavMeshBuilder.Update(data, GameSettings, sources, volume);
        }

        foreach (var scale in Scales)
        {
            var transform = Matrix4x4.CreateTranslation(0, -ArenaBuilder.PlatformThickness / 2, 0) * Matrix4x4.CreateScale(scale, 1, scale);
            sources.Clear();
            sources.Add(NavMeshBuildSource.FromMesh(mesh, transform));
            for (var i = 0; i < Math.Max(50, builds / 10); i++)
            {
                NavMeshBuilder.Update(data, GameSettings, sources, volume);
            }

            for (var i = 0; i < builds; i++)
            {
                var t = Stopwatch.GetTimestamp();
                NavMeshBuilder.Update(data, GameSettings, sources, volume);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }

            Array.Sort(times);
            var median = times[builds / 2];
            sum += median;
            line.Append(CultureInfo.InvariantCulture, $"scale {scale:F2}: {median:F1} us ({data.WalkableCellCount} cells); ");
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one rebuild, mean of the medians {sum / Scales.Length:F1} us; {line}the first build of the process {cold:F0} us, the first 60 {early / 1000:F1} ms"));
    }
}
