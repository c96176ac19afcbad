using System.Numerics;

namespace Ramwheel.Engine.Navigation;

internal sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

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
        path.Begin();
        if (startCell == goalCell || Visible(start, startCell, goal, areaMask))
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
        s.Ensure(CellCount);
        var gen = s.Generation;
        var cost = s.Cost;
        var score = s.Score;
        var parent = s.Parent;
        var stamp = s.Stamp;
        var heapIndex = s.HeapIndex;
        var heap = s.Heap;
        var heapCount = 0;
        var goalZ = goalCell / Width;
        var goalX = goalCell - (goalZ * Width);

        stamp[startCell] = gen;
        cost[startCell] = 0;
        parent[startCell] = -1;
        var best = startCell;
        var bestH = Heuristic(startCell, goalX, goalZ);
        score[startCell] = bestH;
        Push(startCell, heap, heapIndex, score, ref heapCount);

        while (heapCount > 0)
        {
            var cur = Pop(heap, heapIndex, score, ref heapCount);
            heapIndex[cur] = Closed;
            if (cur == goalCell)
            {
                return cur;
            }

            var h = score[cur] - cost[cur];
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }

            var l = Links[cur];
            var g = cost[cur];
            var px = (l & LinkPosX) != 0 && Passable(cur + 1, areaMask);
            var nx = (l & LinkNegX) != 0 && Passable(cur - 1, areaMask);
            var pz = (l & LinkPosZ) != 0 && Passable(cur + Width, areaMask);
            var nz = (l & LinkNegZ) != 0 && Passable(cur - Width, areaMask);
            if (px)
            {
                Relax(cur + 1, cur, g + 1, goalX, goalZ, s, ref heapCount);
            }

            if (nx)
            {
                Relax(cur - 1, cur, g + 1, goalX, goalZ, s, ref heapCount);
            }

            if (pz)
            {
                Relax(cur + Width, cur, g + 1, goalX, goalZ, s, ref heapCount);
            }

            if (nz)
            {
                Relax(cur - Width, cur, g + 1, goalX, goalZ, s, ref heapCount);
            }

            // A diagonal step needs both side cells and all four of their links, so it never cuts a corner.
            if (px && pz)
            {
                Diagonal(cur, cur + 1, LinkPosZ, cur + Width, LinkPosX, g, goalX, goalZ, areaMask, s, ref heapCount);
            }

            if (px && nz)
            {
                Diagonal(cur, cur + 1, LinkNegZ, cur - Width, LinkPosX, g, goalX, goalZ, areaMask, s, ref heapCount);
            }

            if (nx && pz)
            {
                Diagonal(cur, cur - 1, LinkPosZ, cur + Width, LinkNegX, g, goalX, goalZ, areaMask, s, ref heapCount);
            }

            if (nx && nz)
            {
                Diagonal(cur, cur - 1, LinkNegZ, cur - Width, LinkNegX, g, goalX, goalZ, areaMask, s, ref heapCount);
            }
        }

        return best;
    }

    private void Diagonal(int cur, int sideX, byte fromSideX, int sideZ, byte fromSideZ, float g, int goalX, int goalZ, int areaMask, NavPathScratch s, ref int heapCount)
    {
        if ((Links[sideX] & fromSideX) == 0 || (Links[sideZ] & fromSideZ) == 0)
        {
            return;
        }

        var diag = sideX + (sideZ - cur);
        if (Passable(diag, areaMask))
        {
            Relax(diag, cur, g + Sqrt2, goalX, goalZ, s, ref heapCount);
        }
    }

    private void Relax(int next, int from, float g, int goalX, int goalZ, NavPathScratch s, ref int heapCount)
    {
        var gen = s.Generation;
        if (s.Stamp[next] != gen)
        {
            s.Stamp[next] = gen;
            s.Cost[next] = float.PositiveInfinity;
            s.HeapIndex[next] = -1;
        }
        else if (s.HeapIndex[next] == Closed || g >= s.Cost[next])
        {
            return;
        }

        s.Cost[next] = g;
        s.Parent[next] = from;
        s.Score[next] = g + Heuristic(next, goalX, goalZ);
        if (s.HeapIndex[next] < 0)
        {
            Push(next, s.Heap, s.HeapIndex, s.Score, ref heapCount);
        }
        else
        {
            SiftUp(s.HeapIndex[next], s.Heap, s.HeapIndex, s.Score);
        }
    }

    /// <summary>Octile distance in cells, a little inflated so that ties go to the node nearer the goal.</summary>
    private float Heuristic(int cell, int goalX, int goalZ)
    {
        var z = cell / Width;
        var dx = Math.Abs(cell - (z * Width) - goalX);
        var dz = Math.Abs(z - goalZ);
        return (dx + dz + ((Sqrt2 - 2) * Math.Min(dx, dz))) * 1.001f;
    }

    private static void Push(int node, int[] heap, int[] heapIndex, float[] score, ref int count)
    {
        heap[count] = node;
        heapIndex[node] = count;
        SiftUp(count, heap, heapIndex, score);
        count++;
    }

    private static int Pop(int[] heap, int[] heapIndex, float[] score, ref int count)
    {
        var top = heap[0];
        count--;
        if (count > 0)
        {
            heap[0] = heap[count];
            heapIndex[heap[0]] = 0;
            SiftDown(0, heap, heapIndex, score, count);
        }

        return top;
    }

    private static void SiftUp(int i, int[] heap, int[] heapIndex, float[] score)
    {
        var node = heap[i];
        var key = score[node];
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            var other = heap[up];
            if (score[other] <= key)
            {
                break;
            }

            heap[i] = other;
            heapIndex[other] = i;
            i = up;
        }

        heap[i] = node;
        heapIndex[node] = i;
    }

    private static void SiftDown(int i, int[] heap, int[] heapIndex, float[] score, int count)
    {
        var node = heap[i];
        var key = score[node];
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && score[heap[child + 1]] < score[heap[child]])
            {
                child++;
            }

            var other = heap[child];
            if (score[other] >= key)
            {
                break;
            }

            heap[i] = other;
            heapIndex[other] = i;
            i = child;
        }

        heap[i] = node;
        heapIndex[node] = i;
    }

    /// <summary>Writes the cells from the start to <paramref name="end"/> into the scratch route; returns their number.</summary>
    private static int Route(int end, NavPathScratch s)
    {
        var count = 0;
        for (var c = end; c >= 0; c = s.Parent[c])
        {
            count++;
        }

        s.EnsureRoute(count);
        var i = count;
        for (var c = end; c >= 0; c = s.Parent[c])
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
            if (!Visible(points[anchor], cells[anchor], points[j], areaMask))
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
