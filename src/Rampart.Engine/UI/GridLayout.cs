using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>How a grid decides its column or row count.</summary>
public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>The corner the first cell sits in.</summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>Which way the grid fills first.</summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Lays out the active children of its element in a grid of equal cells: the children's own anchors, positions and
/// sizes are ignored while they sit in the grid (their pivot and scale still apply).
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class GridLayout : Component
{
    /// <summary>Flexible fits as many cells as the rectangle holds; the fixed kinds use <see cref="ConstraintCount"/>.</summary>
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Column or row count for the fixed constraints; default 2.</summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Size of each cell in canvas units; default (100, 100).</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Space between cells in canvas units; default (0, 0).</summary>
    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    /// <summary>Where the block of cells sits inside the padded rectangle when it does not fill it.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Inner margins (left, right, top, bottom) in canvas units; never part of a saved layout.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>
    /// The cell of the child at <paramref name="index"/> among <paramref name="count"/> laid-out children, in the
    /// coordinates of <paramref name="content"/> (the element's own rectangle: y upwards).
    /// </summary>
    public Rect CellRect(int index, int count, Rect content)
    {
        count = Math.Max(count, 1);
        var cell = new Vector2(MathF.Max(CellSize.X, 0f), MathF.Max(CellSize.Y, 0f));
        var spacing = Spacing;
        var padding = Padding;
        float innerWidth = content.Width - padding.X - padding.Y;
        float innerHeight = content.Height - padding.Z - padding.W;

        int cellsX, cellsY;
        int fixedCount = Math.Max(ConstraintCount, 1);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = fixedCount;
                cellsY = CeilDiv(count, cellsX);
                break;
            case GridConstraint.FixedRowCount:
                cellsY = fixedCount;
                cellsX = CeilDiv(count, cellsY);
                break;
            default:
                cellsX = Fit(innerWidth, cell.X, spacing.X);
                cellsY = Fit(innerHeight, cell.Y, spacing.Y);
                break;
        }

        int perLine, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perLine = Math.Max(cellsX, 1);
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perLine));
        }
        else
        {
            perLine = Math.Max(cellsY, 1);
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perLine));
        }

        int posX, posY;
        if (StartAxis == GridAxis.Horizontal) { posX = index % perLine; posY = index / perLine; }
        else { posX = index / perLine; posY = index % perLine; }
        int corner = (int)StartCorner;
        if ((corner & 1) != 0) posX = actualX - 1 - posX;
        if ((corner & 2) != 0) posY = actualY - 1 - posY;

        float requiredWidth = actualX * cell.X + (actualX - 1) * spacing.X;
        float requiredHeight = actualY * cell.Y + (actualY - 1) * spacing.Y;
        int alignment = (int)ChildAlignment;
        float alignX = alignment % 3 * 0.5f;
        float alignDown = alignment / 3 * 0.5f;
        float left = padding.X + (innerWidth - requiredWidth) * alignX + posX * (cell.X + spacing.X);
        float fromTop = padding.Z + (innerHeight - requiredHeight) * alignDown + posY * (cell.Y + spacing.Y);
        return new Rect(content.X + left, content.YMax - fromTop - cell.Y, cell.X, cell.Y);
    }

    private static int CeilDiv(int a, int b) => (a + b - 1) / b;

    private static int Fit(float space, float cell, float spacing)
    {
        float step = cell + spacing;
        if (!(step > 0f)) return 1;
        return Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / step));
    }
}
