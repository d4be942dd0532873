/*
 * Arranges an object's active children in equal cells and reports the size those cells need.
 * ApplyLayout gets columns and rows from Dimensions, resizes its own rectangle first if FitContent
 * is set, then places each child by its index in the filtered list. PreferredContentSize uses
 * Dimensions too, so size and placement share one grid shape.
 */
using System.Numerics;

namespace Kelvaro.Platform;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places its active children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : Component, ILayoutController, ILayoutSource
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Padding { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Read only in the two fixed modes, where a value below 1 counts as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;
    /// <summary>Grow this object's size to hold every cell (like a content size fitter).</summary>
    public bool FitContent { get; set; }

    public (int columns, int rows) Dimensions(int count)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        var size = Rect.Size;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // The division rounds up so that leftover children get a row: 7 children in 3
                // columns give (7 + 2) / 3 = 3 rows.
                cols = Math.Max(1, ConstraintCount); rows = (count + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount); cols = (count + rows - 1) / rows; break;
            default:
                // n cells have n - 1 gaps, so one spacing is added before dividing: width 320, no
                // padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps
                // rounding error from losing a column that just fits.
                var w = size.X - Padding.X - Padding.Y + Spacing.X;
                cols = Math.Max(1, (int)MathF.Floor((w + 0.001f) / (CellSize.X + Spacing.X)));
                // Filling column by column, the height sets the rows, and the column count taken
                // from the width is replaced.
                if (StartAxis == GridAxis.Vertical)
                {
                    var h = size.Y - Padding.Z - Padding.W + Spacing.Y;
                    rows = Math.Max(1, (int)MathF.Floor((h + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = (count + rows - 1) / rows;
                }
                else rows = (count + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    public Vector2 PreferredContentSize(int count)
    {
        var (c, r) = Dimensions(count);
        return new Vector2(Padding.X + Padding.Y + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X,
                           Padding.Z + Padding.W + r * CellSize.Y + Math.Max(0, r - 1) * Spacing.Y);
    }

    /// <summary>Padding plus every active child's cell.</summary>
    Vector2 ILayoutSource.PreferredContentSize => PreferredContentSize(Owner.Children.Count(c => c.ActiveSelf && !c.IsDestroyed));

    public void ApplyLayout()
    {
        var children = Owner.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        var (cols, rows) = Dimensions(children.Count);
        if (FitContent)
        {
            var pref = PreferredContentSize(children.Count);
            var sd = Rect.SizeDelta;
            var ps = Rect.ParentSize;
            var stretch = Rect.AnchorMax - Rect.AnchorMin;
            // The part of the size that comes from stretched anchors is taken off: preferred width
            // 320 in an 800-wide parent with anchors 0 to 1 gives -480.
            var target = new Vector2(pref.X - stretch.X * ps.X, pref.Y - stretch.Y * ps.Y);
            if (Vector2.DistanceSquared(sd, target) > 0.01f) Rect.SizeDelta = target;
        }
        var r = Rect.Rect;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors within the grid, not the rectangle: of 3 columns, 0 becomes 2, while the
            // block of cells still starts at the left padding.
            if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight) col = cols - 1 - col;
            if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight) row = rows - 1 - row;
            var x = r.X + Padding.X + col * (CellSize.X + Spacing.X);
            var yTop = r.YMax - Padding.Z - row * (CellSize.Y + Spacing.Y);
            var ch = children[i].Rect;
            var centreLocal = new Vector2(x + CellSize.X / 2, yTop - CellSize.Y / 2);
            var want = new Vector2(0.5f, 0.5f);
            if (ch.AnchorMin != want || ch.AnchorMax != want) ch.SetAnchors(want, want);
            if (ch.SizeDelta != CellSize) ch.SizeDelta = CellSize;
            // Leads from the cell's centre to the child's pivot: pivot (0, 0) in a 100 by 100 cell
            // gives (-50, -50).
            var pivotOffset = (ch.Pivot - new Vector2(0.5f)) * CellSize;
            // anchored position is relative to the anchor point, the grid's centre here
            var anchored = centreLocal - r.Center + pivotOffset;
            if (ch.AnchoredPosition != anchored) ch.AnchoredPosition = anchored;
        }
    }
}
