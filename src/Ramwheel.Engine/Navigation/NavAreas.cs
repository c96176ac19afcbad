namespace Ramwheel.Engine.Navigation;

/// <summary>Area ids of navigation-mesh cells and the masks that select them (bit <c>1 &lt;&lt; id</c> per area).</summary>
public static class NavAreas
{
    /// <summary>The default area of every source: plain walkable ground.</summary>
    public const int Walkable = 0;

    /// <summary>Sources of this area never become walkable; they block whatever lies below them.</summary>
    public const int NotWalkable = 1;

    /// <summary>Highest area id a source may carry.</summary>
    public const int MaxArea = 31;

    /// <summary>A mask that accepts every area.</summary>
    public const int AllAreas = -1;
}
