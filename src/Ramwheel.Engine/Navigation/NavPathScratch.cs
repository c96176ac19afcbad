using System.Numerics;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Working arrays of the path search, sized to the largest grid searched so far and reused by every
/// search, so a search allocates nothing. One per navigation world; main thread only.
/// </summary>
internal sealed class NavPathScratch
{
    public Node[] Nodes = [];
    public int[] Heap = [];
    public int[] Cells = new int[64];
    public Vector3[] Points = new Vector3[64];
    public int Generation;

    public void Ensure(int cellCount)
    {
        Reserve(cellCount);
        if (++Generation == int.MaxValue)
        {
            Array.Clear(Nodes);
            Generation = 1;
        }
    }

    /// <summary>Grows the search arrays to <paramref name="cellCount"/> cells if they are smaller; starts no search.</summary>
    public void Reserve(int cellCount)
    {
        if (Nodes.Length < cellCount)
        {
            // Room to spare: the next arena's grid is often a little larger than this one.
            var size = cellCount + (cellCount / 4);
            Nodes = new Node[size];
            Heap = new int[size];
            Generation = 0;
        }
    }

    /// <summary>One cell's search state; valid for the current search only when <see cref="Stamp"/> is its generation.</summary>
    public struct Node
    {
        public float Cost;
        public float Score;
        public int Parent;
        public int Stamp;
        public int HeapIndex;
    }

    /// <summary>
    /// For one grid build and area mask (<see cref="OpenGrid"/>, <see cref="OpenStamp"/>, <see cref="OpenMask"/>):
    /// a bit for every cell that is not open (see <see cref="NavGrid.Visible(Vector3, int, Vector3, int, NavPathScratch)"/>),
    /// row by row, <see cref="ClosedWords"/> words a row, bit x of a row in word x / 64.
    /// </summary>
    public ulong[] Closed = [];
    public int ClosedWords;
    public NavGrid? OpenGrid;
    public long OpenStamp;
    public int OpenMask;

    // The build and mask looked at since the table last changed hands, and how many times in a row: the
    // table is filled once that build is asked often enough to pay for it, so that looks which alternate
    // between the grids of several meshes do not fill it again at every look.
    public NavGrid? AskedGrid;
    public long AskedStamp;
    public int AskedMask;
    public int Asked;

    public void EnsureRoute(int length)
    {
        if (Cells.Length < length)
        {
            var size = Math.Max(length, Cells.Length * 2);
            Cells = new int[size];
            Points = new Vector3[size];
        }
    }
}
