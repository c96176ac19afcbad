using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>
/// Keeps the navigation mesh around the platform up to date: one synchronous build when it becomes
/// active, then an asynchronous rebuild whenever <see cref="disableDymicNavMesh"/> is cleared and at
/// least <see cref="updateTimeDuration"/> seconds have passed since the last one.
/// </summary>
public sealed class LocalNavMeshBuilder : Component
{
    /// <summary>The settings of every build (the bench times builds with them too).</summary>
    internal static readonly NavMeshBuildSettings BuildSettings = new()
    {
        CellSize = 0.2f,
        TileSize = 16,
        MaxSlope = 0,
        AgentRadius = 0.05f,
        MaxClimb = 0,
    };

    public Transform? m_Tracked;

    public float updateTimeDuration = 1.5f;

    public bool disableDymicNavMesh;

    private float updateTimeAdd;

    public Vector3 m_Size = new(80, 20, 80);

    private NavMeshData? m_NavMesh;

    private NavMeshRegistration m_Instance;

    private NavMeshBuildOperation? m_Operation;

    private readonly List<NavMeshBuildSource> m_Sources = [];

    /// <summary>
    /// Setting that makes every rebuild synchronous. A background rebuild lands after however many
    /// frames the worker needs, which depends on the machine; a seeded headless run must not.
    /// </summary>
    public const string SynchronousSetting = "navSynchronousRebuilds";

    private bool synchronous;

    /// <summary>Rebuilds after the first build, started so far.</summary>
    public int rebuilds { get; private set; }

    /// <summary>The navigation data this builder keeps.</summary>
    public NavMeshData? navMeshData => m_NavMesh;

    protected override void OnEnable()
    {
        m_NavMesh = new NavMeshData();
        m_Instance = Scene.Navigation.Add(m_NavMesh);
        m_Tracked ??= Transform;
        UpdateNavMesh(false);
    }

    protected override void OnDisable()
    {
        m_Instance.Remove();
        m_Operation = null;
    }

    protected override void OnStart()
    {
        synchronous = Scene.Settings.GetBool(SynchronousSetting, false);
        StartRoutine(Run(), "LocalNavMeshBuilder");
    }

    private IEnumerator<Wait> Run()
    {
        updateTimeAdd = updateTimeDuration;
        var pending = Wait.Until(() => m_Operation == null || m_Operation.IsDone);
        while (true)
        {
            if (updateTimeAdd >= updateTimeDuration && !disableDymicNavMesh)
            {
                UpdateNavMesh(!synchronous);
                rebuilds++;
                updateTimeAdd = 0;
                disableDymicNavMesh = true;
            }

            updateTimeAdd += Time.DeltaTime;
            yield return m_Operation is { IsDone: false } ? pending : Wait.NextFrame;
        }
    }

    private void UpdateNavMesh(bool asyncUpdate)
    {
        NavMeshSourceTag.Collect(Scene, m_Sources);
        var bounds = QuantizedBounds(m_Tracked!.Position);
        if (asyncUpdate)
        {
            m_Operation = NavMeshBuilder.UpdateAsync(Scene, m_NavMesh!, BuildSettings, m_Sources, bounds);
        }
        else
        {
            NavMeshBuilder.Update(m_NavMesh!, BuildSettings, m_Sources, bounds);
        }
    }

    private static float Quantize(float v, float quant) => quant * MathF.Floor(v / quant);

    private Bounds QuantizedBounds(Vector3 center)
    {
        var quant = m_Size * 0.1f;
        var c = new Vector3(Quantize(center.X, quant.X), Quantize(center.Y, quant.Y), Quantize(center.Z, quant.Z));
        return new Bounds(c - (m_Size * 0.5f), c + (m_Size * 0.5f));
    }
}
