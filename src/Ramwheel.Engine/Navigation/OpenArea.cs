namespace Ramwheel.Engine.Navigation;

/// <summary>
/// A rectangle of cells (columns <see cref="X0"/> to <see cref="X1"/>, rows <see cref="Z0"/> to <see cref="Z1"/>)
/// found open, walkable in the areas of <see cref="Mask"/> and linked all round, in one build of a grid. A
/// caller that asks about line of sight again and again (an agent, every step, towards the corner it is
/// closing in on) keeps one: a later line whose cells all lie inside it is open without looking again.
/// </summary>
internal struct OpenArea
{
    public NavGrid? Grid;
    public long Stamp;
    public int Mask;
    public int X0;
    public int X1;
    public int Z0;
    public int Z1;

    /// <summary>True when the rectangle from <paramref name="x0"/>, <paramref name="z0"/> to <paramref name="x1"/>, <paramref name="z1"/> of this build lies inside the open one.</summary>
    public readonly bool Holds(NavGrid grid, int mask, int x0, int x1, int z0, int z1) =>
        ReferenceEquals(grid, Grid) && grid.Stamp == Stamp && mask == Mask && x0 >= X0 && x1 <= X1 && z0 >= Z0 && z1 <= Z1;
}
