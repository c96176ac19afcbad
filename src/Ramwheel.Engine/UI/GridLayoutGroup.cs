using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// Places the active children of its element in a grid of equal cells, row by row from the top left.
/// The UI system lays it out before every hit test and every drawn frame.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingTop { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 1;

    /// <summary>Columns the last layout used.</summary>
    public int Columns { get; private set; }

    /// <summary>Puts the children in their cells.</summary>
    public void LayOut()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }

        var children = Owner.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                count++;
            }
        }

        var columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)((rect.Size.X - PaddingLeft + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X))),
        };
        Columns = columns;
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } cell)
            {
                continue;
            }

            var column = n % columns;
            var row = n / columns;
            n++;
            cell.AnchorMin = new Vector2(0, 1);
            cell.AnchorMax = new Vector2(0, 1);
            cell.SizeDelta = CellSize;
            cell.AnchoredPosition = new Vector2(
                PaddingLeft + (column * (CellSize.X + Spacing.X)) + (cell.Pivot.X * CellSize.X),
                -(PaddingTop + (row * (CellSize.Y + Spacing.Y)) + ((1 - cell.Pivot.Y) * CellSize.Y)));
        }
    }
}
