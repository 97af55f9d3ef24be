using Kelvora.Engine.Mathematics;

namespace Tilvane.Util;

/// <summary>Rectangle arithmetic for layouts: strips cut off a rectangle, shrinking and grids of cells.</summary>
public static class RectUtil
{
    /// <summary>Returns the strip of height <paramref name="sub_y"/> at the bottom of <paramref name="rt"/> and cuts it off: <paramref name="rt"/> then starts at the strip's top.</summary>
    public static Rect Sub_Vertical(this ref Rect rt, float sub_y)
    {
        var strip = new Rect(rt.X, rt.Y, rt.Width, sub_y);
        rt = Rect.MinMaxRect(rt.XMin, strip.YMax, rt.XMax, rt.YMax);
        return strip;
    }

    /// <summary>Returns the strip of width <paramref name="sub_x"/> at the left of <paramref name="rt"/> and cuts it off: <paramref name="rt"/> then starts at the strip's right edge.</summary>
    public static Rect Sub_Horizontal(this ref Rect rt, float sub_x)
    {
        var strip = new Rect(rt.X, rt.Y, sub_x, rt.Height);
        rt = Rect.MinMaxRect(strip.XMax, rt.YMin, rt.XMax, rt.YMax);
        return strip;
    }

    /// <summary>Shrinks by half of <paramref name="_Diff_X"/> on the left and right and half of <paramref name="_Diff_Y"/> on the bottom and top.</summary>
    public static Rect ReSize(this Rect rt, float _Diff_X, float _Diff_Y) =>
        new(rt.X + _Diff_X / 2f, rt.Y + _Diff_Y / 2f, rt.Width - _Diff_X, rt.Height - _Diff_Y);

    /// <summary>
    /// Cells row by row, left to right: columns take the fractions <paramref name="_xList"/> of the
    /// width and rows the fractions <paramref name="_yList"/> of the height (none or empty: one
    /// column or row of fraction 1). Fractions need not add up to 1.
    /// </summary>
    public static Rect[] Division(this Rect rt, float[]? _xList, float[]? _yList)
    {
        float[] xs = _xList is { Length: > 0 } ? _xList : [1f];
        float[] ys = _yList is { Length: > 0 } ? _yList : [1f];
        var cells = new Rect[xs.Length * ys.Length];
        float y = rt.Y;
        int i = 0;
        foreach (float fy in ys)
        {
            float height = rt.Height * fy;
            float x = rt.X;
            foreach (float fx in xs)
            {
                float width = rt.Width * fx;
                cells[i++] = new Rect(x, y, width, height);
                x += width;
            }
            y += height;
        }
        return cells;
    }

    /// <summary>Equal cells row by row, left to right; counts below 2 count as 1.</summary>
    public static Rect[] Division(this Rect rt, int cols, int rows)
    {
        cols = Math.Max(cols, 1);
        rows = Math.Max(rows, 1);
        return Division(rt, Enumerable.Repeat(1f / cols, cols).ToArray(), Enumerable.Repeat(1f / rows, rows).ToArray());
    }
}
