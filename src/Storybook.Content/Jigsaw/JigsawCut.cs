using SkiaSharp;
using Storybook.Content.Book;

namespace Storybook.Content.Jigsaw;

/// <summary>
/// The interlocking cut of a picture into a grid of jigsaw pieces. Every inner edge is one curve with a round
/// knob: the piece on one side gets it as a tab, the piece on the other as the matching blank, because both
/// outlines are made of that same curve. Which way each knob points, where it sits and how big it is comes from
/// the seed, so a cut is the same every time. Coordinates are picture units, origin top left, y down.
/// </summary>
public sealed class JigsawCut
{
    readonly SKPoint[,][] horizontal; // [r, c]: edge below row r+1, under column c+1
    readonly SKPoint[,][] vertical;   // [r, c]: edge right of column c+1, beside row r+1

    public JigsawCut(int rows, int columns, float cell, uint seed)
    {
        Rows = rows; Columns = columns; Cell = cell;
        var r = new Seeded(seed);
        horizontal = new SKPoint[Math.Max(0, rows - 1), columns][];
        vertical = new SKPoint[rows, Math.Max(0, columns - 1)][];
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < columns; j++)
                horizontal[i, j] = Knob(new SKPoint(j * cell, (i + 1) * cell), new SKPoint((j + 1) * cell, (i + 1) * cell), r);
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns - 1; j++)
                vertical[i, j] = Knob(new SKPoint((j + 1) * cell, i * cell), new SKPoint((j + 1) * cell, (i + 1) * cell), r);
    }

    public int Rows { get; }
    public int Columns { get; }
    public float Cell { get; }

    /// <summary>How far a knob reaches past its edge, at most (a share of the cell).</summary>
    public const float Reach = 0.27f;

    /// <summary>
    /// One knob from a to b as a chain of four cubic curves (13 points). Its bulge points to the right of the
    /// walking direction or to the left, by the seed, so either neighbour may get the tab.
    /// </summary>
    static SKPoint[] Knob(SKPoint a, SKPoint b, Seeded r)
    {
        float side = r.Next() < 0.5f ? 1 : -1;
        float cx = 0.5f + r.Range(-0.05f, 0.05f), top = r.Range(0.22f, 0.26f), neck = r.Range(0.075f, 0.095f);
        float wobble = r.Range(-0.02f, 0.02f);
        (float t, float h)[] shape =
        [
            (0, 0),
            (0.30f, wobble), (cx - neck + 0.02f, -0.03f), (cx - neck, 0.06f),
            (cx - neck - 0.07f, 0.15f), (cx - 0.17f, top), (cx, top),
            (cx + 0.17f, top), (cx + neck + 0.07f, 0.15f), (cx + neck, 0.06f),
            (cx + neck - 0.02f, -0.03f), (0.70f, -wobble), (1, 0),
        ];
        var u = new SKPoint(b.X - a.X, b.Y - a.Y);
        var n = new SKPoint(-u.Y * side, u.X * side);
        return shape.Select(p => new SKPoint(a.X + u.X * p.t + n.X * p.h, a.Y + u.Y * p.t + n.Y * p.h)).ToArray();
    }

    /// <summary>The outline of piece (row, column), both from 1, in picture units: clockwise from its top left corner.</summary>
    public SKPath Outline(int row, int column)
    {
        int i = row - 1, j = column - 1;
        float l = j * Cell, t = i * Cell, rt = l + Cell, b = t + Cell;
        using var path = new SKPathBuilder();
        path.MoveTo(l, t);
        Follow(path, i > 0 ? horizontal[i - 1, j] : null, new SKPoint(rt, t), reverse: false);
        Follow(path, j < Columns - 1 ? vertical[i, j] : null, new SKPoint(rt, b), reverse: false);
        Follow(path, i < Rows - 1 ? horizontal[i, j] : null, new SKPoint(l, b), reverse: true);
        Follow(path, j > 0 ? vertical[i, j - 1] : null, new SKPoint(l, t), reverse: true);
        path.Close();
        return path.Detach();
    }

    static void Follow(SKPathBuilder path, SKPoint[]? edge, SKPoint end, bool reverse)
    {
        if (edge == null) { path.LineTo(end); return; }
        var pts = reverse ? edge.Reverse().ToArray() : edge;
        for (int k = 1; k + 2 < pts.Length; k += 3) path.CubicTo(pts[k], pts[k + 1], pts[k + 2]);
    }

    /// <summary>Whether piece (row, column) has a tab (not a blank) across the given inner edge.</summary>
    public bool HasTab(int row, int column, Side side)
    {
        // The knob's middle point lies past the edge on the side of the piece that owns the tab.
        float l = (column - 1) * Cell, t = (row - 1) * Cell;
        return side switch
        {
            Side.Top => horizontal[row - 2, column - 1][6].Y < t,
            Side.Bottom => horizontal[row - 1, column - 1][6].Y > t + Cell,
            Side.Left => vertical[row - 1, column - 2][6].X < l,
            _ => vertical[row - 1, column - 1][6].X > l + Cell,
        };
    }

    public enum Side { Top, Right, Bottom, Left }
}
