namespace Ramwheel.Engine.Navigation;

/// <summary>
/// A rebuild running on a worker thread. It is done once its result has been put in use (or dropped
/// after a failure) on the main thread, during the job-continuation stage of a later frame; until then
/// the mesh keeps its previous contents. A routine can wait for it with <c>Wait.Until(() =&gt; op.IsDone)</c>.
/// </summary>
public sealed class NavMeshBuildOperation
{
    internal NavMeshBuildOperation(NavMeshData data) => Data = data;

    /// <summary>The mesh this build fills.</summary>
    public NavMeshData Data { get; }

    /// <summary>True once the build has finished and its result is in use (or it failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the build finished and its result was put in use.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Walkable cells the build produced (0 until done).</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>Worker time the build took, in milliseconds.</summary>
    public double BuildMilliseconds { get; internal set; }

    internal void Finish(bool succeeded, int walkableCells)
    {
        Succeeded = succeeded;
        WalkableCellCount = walkableCells;
        IsDone = true;
    }
}
