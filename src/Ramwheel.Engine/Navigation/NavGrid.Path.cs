using System.Numerics;

namespace Ramwheel.Engine.Navigation;

internal sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    private const float HeuristicWeight = 2f;

    /// <summary>Closed nodes carry this heap index.</summary>
    private const int Closed = -2;

    /// <summary>
    /// Fills <paramref name="path"/> with a path from <paramref name="start"/> (in <paramref name="startCell"/>)
    /// to <paramref name="goal"/> (in <paramref name="goalCell"/>): the straight line when it stays on the
    /// mesh, otherwise A* over the 8-connected cells (no corner cutting) with its turns pulled taut by
    /// line-of-sight checks. When the goal cannot be reached the path ends at the reached cell nearest to it.
    /// </summary>
    public void FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, int areaMask, NavPathScratch scratch, NavPath path)
    {
        var none = default(OpenArea);
        FindPath(start, startCell, goal, goalCell, areaMask, scratch, path, ref none);
    }

    /// <summary><see cref="FindPath(Vector3, int, Vector3, int, int, NavPathScratch, NavPath)"/>, its straight line looked at through <paramref name="known"/>.</summary>
    public void FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, int areaMask, NavPathScratch scratch, NavPath path, ref OpenArea known)
    {
        // The search's arrays are sized at the first path asked for on this grid's storage, even one the
        // straight line answers, so a later search in the middle of play does not have to grow them.
        scratch.Reserve(Heights.Length);
        path.Begin();
        if (startCell == goalCell || Visible(start, startCell, goal, areaMask, scratch, ref known))
        {
            path.Add(start);
            path.Add(goal);
            path.Finish(NavPathStatus.Complete);
            return;
        }

        var end = Search(startCell, goalCell, areaMask, scratch);
        var complete = end == goalCell;
        var endPoint = complete ? goal : ClampInto(end, goal);
        var count = Route(end, scratch);
        Smooth(start, endPoint, count, areaMask, scratch, path);
        path.Finish(complete ? NavPathStatus.Complete : NavPathStatus.Partial);
    }

    /// <summary>A* from start towards goal; returns the goal cell, or the reached cell nearest to it.</summary>
    private int Search(int startCell, int goalCell, int areaMask, NavPathScratch s)
    {
        // Sized by the storage, the largest grid this one has held, so that the searches of a shrinking
        // platform's grids and of the next round's full-size one share the same scratch.
        s.Ensure(Heights.Length);
        var gen = s.Generation;
        var nodes = s.Nodes;
        var heap = s.Heap;
        var heapCount = 0;
        var width = Width;
        var goalZ = goalCell / width;
        var goalX = goalCell - (goalZ * width);
        var startZ = startCell / width;

        ref var first = ref nodes[startCell];
        first.Stamp = gen;
        first.Cost = 0;
        first.Parent = -1;
        var best = startCell;
        var bestH = Heuristic(startCell - (startZ * width), startZ, goalX, goalZ);
        first.Score = bestH;
        Push(startCell, heap, nodes, ref heapCount);

        while (heapCount > 0)
        {
            var cur = Pop(heap, nodes, ref heapCount);
            ref var node = ref nodes[cur];
            node.HeapIndex = Closed;
            if (cur == goalCell)
            {
                return cur;
            }

            var g = node.Cost;
            var h = node.Score - g;
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }

            var z = cur / width;
            var x = cur - (z * width);
            var l = Links[cur];
            var px = (l & LinkPosX) != 0 && Passable(cur + 1, areaMask);
            var nx = (l & LinkNegX) != 0 && Passable(cur - 1, areaMask);
            var pz = (l & LinkPosZ) != 0 && Passable(cur + width, areaMask);
            var nz = (l & LinkNegZ) != 0 && Passable(cur - width, areaMask);
            if (px)
            {
                Relax(cur + 1, x + 1, z, cur, g + 1, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            if (nx)
            {
                Relax(cur - 1, x - 1, z, cur, g + 1, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            if (pz)
            {
                Relax(cur + width, x, z + 1, cur, g + 1, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            if (nz)
            {
                Relax(cur - width, x, z - 1, cur, g + 1, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            // A diagonal step needs both side cells and all four of their links, so it never cuts a corner.
            var diagonal = g + Sqrt2;
            if (px && pz && (Links[cur + 1] & LinkPosZ) != 0 && (Links[cur + width] & LinkPosX) != 0 && Passable(cur + width + 1, areaMask))
            {
                Relax(cur + width + 1, x + 1, z + 1, cur, diagonal, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            if (px && nz && (Links[cur + 1] & LinkNegZ) != 0 && (Links[cur - width] & LinkPosX) != 0 && Passable(cur - width + 1, areaMask))
            {
                Relax(cur - width + 1, x + 1, z - 1, cur, diagonal, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            if (nx && pz && (Links[cur - 1] & LinkPosZ) != 0 && (Links[cur + width] & LinkNegX) != 0 && Passable(cur + width - 1, areaMask))
            {
                Relax(cur + width - 1, x - 1, z + 1, cur, diagonal, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }

            if (nx && nz && (Links[cur - 1] & LinkNegZ) != 0 && (Links[cur - width] & LinkNegX) != 0 && Passable(cur - width - 1, areaMask))
            {
                Relax(cur - width - 1, x - 1, z - 1, cur, diagonal, goalX, goalZ, gen, nodes, heap, ref heapCount);
            }
        }

        return best;
    }

    private static void Relax(int next, int x, int z, int from, float g, int goalX, int goalZ, int gen, NavPathScratch.Node[] nodes, int[] heap, ref int heapCount)
    {
        ref var n = ref nodes[next];
        if (n.Stamp != gen)
        {
            n.Stamp = gen;
            n.HeapIndex = -1;
        }
        else if (n.HeapIndex == Closed || g >= n.Cost)
        {
            return;
        }

        n.Cost = g;
        n.Parent = from;
        n.Score = g + Heuristic(x, z, goalX, goalZ);
        if (n.HeapIndex < 0)
        {
            Push(next, heap, nodes, ref heapCount);
        }
        else
        {
            SiftUp(n.HeapIndex, heap, nodes);
        }
    }

    /// <summary>
    /// Octile distance in cells, inflated: on a grid many routes tie, and a plain A* would open every cell
    /// of the region they span. The inflated search opens a thin band instead and stays within
    /// <see cref="HeuristicWeight"/> times the shortest route; the smoothing then pulls it taut.
    /// </summary>
    private static float Heuristic(int x, int z, int goalX, int goalZ)
    {
        var dx = Math.Abs(x - goalX);
        var dz = Math.Abs(z - goalZ);
        return (dx + dz + ((Sqrt2 - 2) * Math.Min(dx, dz))) * HeuristicWeight;
    }

    private static void Push(int node, int[] heap, NavPathScratch.Node[] nodes, ref int count)
    {
        heap[count] = node;
        nodes[node].HeapIndex = count;
        SiftUp(count, heap, nodes);
        count++;
    }

    private static int Pop(int[] heap, NavPathScratch.Node[] nodes, ref int count)
    {
        var top = heap[0];
        count--;
        if (count > 0)
        {
            heap[0] = heap[count];
            nodes[heap[0]].HeapIndex = 0;
            SiftDown(0, heap, nodes, count);
        }

        return top;
    }

    private static void SiftUp(int i, int[] heap, NavPathScratch.Node[] nodes)
    {
        var node = heap[i];
        var key = nodes[node].Score;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            var other = heap[up];
            if (nodes[other].Score <= key)
            {
                break;
            }

            heap[i] = other;
            nodes[other].HeapIndex = i;
            i = up;
        }

        heap[i] = node;
        nodes[node].HeapIndex = i;
    }

    private static void SiftDown(int i, int[] heap, NavPathScratch.Node[] nodes, int count)
    {
        var node = heap[i];
        var key = nodes[node].Score;
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && nodes[heap[child + 1]].Score < nodes[heap[child]].Score)
            {
                child++;
            }

            var other = heap[child];
            if (nodes[other].Score >= key)
            {
                break;
            }

            heap[i] = other;
            nodes[other].HeapIndex = i;
            i = child;
        }

        heap[i] = node;
        nodes[node].HeapIndex = i;
    }

    /// <summary>Writes the cells from the start to <paramref name="end"/> into the scratch route; returns their number.</summary>
    private static int Route(int end, NavPathScratch s)
    {
        var count = 0;
        for (var c = end; c >= 0; c = s.Nodes[c].Parent)
        {
            count++;
        }

        s.EnsureRoute(count);
        var i = count;
        for (var c = end; c >= 0; c = s.Nodes[c].Parent)
        {
            s.Cells[--i] = c;
        }

        return count;
    }

    /// <summary>
    /// Keeps the route's turning cells and drops every one the line of sight can skip, so the corners are
    /// few and the segments run straight across open ground.
    /// </summary>
    private void Smooth(Vector3 start, Vector3 end, int count, int areaMask, NavPathScratch s, NavPath path)
    {
        var cells = s.Cells;
        var points = s.Points;
        var m = 0;
        for (var i = 0; i < count; i++)
        {
            var turning = i == 0 || i == count - 1 || (cells[i] - cells[i - 1]) != (cells[i + 1] - cells[i]);
            if (!turning)
            {
                continue;
            }

            cells[m] = cells[i];
            points[m] = i == 0 ? start : i == count - 1 ? end : CellCenter(cells[i]);
            m++;
        }

        path.Add(points[0]);
        if (m == 1)
        {
            return;
        }

        var anchor = 0;
        for (var j = 2; j < m; j++)
        {
            if (!Visible(points[anchor], cells[anchor], points[j], areaMask, s))
            {
                anchor = j - 1;
                path.Add(points[anchor]);
            }
        }

        path.Add(points[m - 1]);
    }

    /// <summary>The point of <paramref name="cell"/>'s top nearest to <paramref name="p"/> in x–z.</summary>
    private Vector3 ClampInto(int cell, Vector3 p)
    {
        var z = cell / Width;
        var x = cell - (z * Width);
        var inset = CellSize * 1e-3f;
        var x0 = OriginX + (x * CellSize);
        var z0 = OriginZ + (z * CellSize);
        return new Vector3(Math.Clamp(p.X, x0, x0 + CellSize - inset), Heights[cell], Math.Clamp(p.Z, z0, z0 + CellSize - inset));
    }
}
