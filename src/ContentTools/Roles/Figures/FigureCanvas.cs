namespace ContentTools.Roles.Figures;

/// <summary>
/// A palette-index canvas that shapes are drawn into in figure space: x to the right, y downwards, origin
/// at the figure's feet, optionally turned about a pivot (a falling figure). Every shape is shaded within
/// one palette row: a dark outline (shade 1), then shades 4 (lit, upper left) to 13 (shaded).
/// </summary>
public sealed class FigureCanvas
{
    public const int Width = 96;
    public const int Height = 96;
    public const int OriginX = 48;
    public const int OriginY = 86;
    /// <summary>The row that clears what it covers: a part cut away where a lower layer must show through.</summary>
    public const int Erase = -1;

    public readonly byte[] indices = new byte[Width * Height];
    private readonly float _cos = 1, _sin;
    private readonly float _pivotX, _pivotY, _dropY;

    public FigureCanvas() { }

    /// <summary>A canvas whose figure is turned by <paramref name="angle"/> about a pivot, then lowered by <paramref name="dropY"/>.</summary>
    public FigureCanvas(float angle, float pivotX, float pivotY, float dropY)
    {
        _cos = MathF.Cos(angle);
        _sin = MathF.Sin(angle);
        _pivotX = pivotX;
        _pivotY = pivotY;
        _dropY = dropY;
    }

    /// <summary>A round-ended stroke from a to b of radius r.</summary>
    public void Capsule(float ax, float ay, float bx, float by, float r, int row) =>
        Fill(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r, row, (x, y) =>
        {
            float dx = bx - ax, dy = by - ay;
            var length2 = dx * dx + dy * dy;
            var t = length2 == 0 ? 0 : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / length2, 0, 1);
            float nx = x - (ax + t * dx), ny = y - (ay + t * dy);
            return (MathF.Sqrt(nx * nx + ny * ny) - r, (nx + ny) / (r * 1.4f));
        });

    public void Ellipse(float cx, float cy, float rx, float ry, int row) =>
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, row, (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            var q = MathF.Sqrt(u * u + v * v);
            return ((q - 1) * MathF.Min(rx, ry), (u + v) / 1.4f);
        });

    /// <summary>A convex quadrilateral, corners in either winding.</summary>
    public void Quad(ReadOnlySpan<float> corners, int row)
    {
        var c = corners.ToArray();
        float x0 = MathF.Min(MathF.Min(c[0], c[2]), MathF.Min(c[4], c[6])), x1 = MathF.Max(MathF.Max(c[0], c[2]), MathF.Max(c[4], c[6]));
        float y0 = MathF.Min(MathF.Min(c[1], c[3]), MathF.Min(c[5], c[7])), y1 = MathF.Max(MathF.Max(c[1], c[3]), MathF.Max(c[5], c[7]));
        float cy = (y0 + y1) / 2, hy = MathF.Max(1, (y1 - y0) / 2);
        Fill(x0, y0, x1, y1, row, (x, y) =>
        {
            var inside = float.MinValue;
            var sign = 0f;
            for (var k = 0; k < 4; k++)
            {
                float ax = c[2 * k], ay = c[2 * k + 1], bx = c[(2 * k + 2) % 8], by = c[(2 * k + 3) % 8];
                float ex = bx - ax, ey = by - ay, len = MathF.Sqrt(ex * ex + ey * ey);
                if (len == 0) continue;
                var side = ((x - ax) * ey - (y - ay) * ex) / len;
                if (sign == 0) sign = MathF.Sign(side) == 0 ? 1 : MathF.Sign(side);
                inside = MathF.Max(inside, -side * sign);
            }
            return (inside, (y - cy) / hy);
        });
    }

    // Scans the shape's box on the canvas; `shape` answers, for a figure-space point, its signed distance
    // to the edge (negative inside) and a light term (−1 lit … 1 shaded).
    private void Fill(float x0, float y0, float x1, float y1, int row, Func<float, float, (float edge, float light)> shape)
    {
        var (left, top, right, bottom) = CanvasBox(x0, y0, x1, y1);
        for (var py = top; py <= bottom; py++)
        {
            for (var px = left; px <= right; px++)
            {
                var (fx, fy) = ToFigure(px + 0.5f, py + 0.5f);
                var (edge, light) = shape(fx, fy);
                if (edge > 0) continue;
                if (row == Erase)
                {
                    indices[py * Width + px] = 0;
                    continue;
                }
                var shade = edge > -1 ? 1 : Math.Clamp(9 - (int)MathF.Round(3 * light), 4, 13);
                indices[py * Width + px] = (byte)(row * 16 + shade);
            }
        }
    }

    private (int, int, int, int) CanvasBox(float x0, float y0, float x1, float y1)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x, y) in new[] { (x0, y0), (x1, y0), (x0, y1), (x1, y1) })
        {
            var (cx, cy) = ToCanvas(x, y);
            minX = MathF.Min(minX, cx);
            maxX = MathF.Max(maxX, cx);
            minY = MathF.Min(minY, cy);
            maxY = MathF.Max(maxY, cy);
        }
        return (Math.Max(0, (int)MathF.Floor(minX) - 1), Math.Max(0, (int)MathF.Floor(minY) - 1),
            Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1), Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1));
    }

    private (float, float) ToCanvas(float x, float y)
    {
        float dx = x - _pivotX, dy = y - _pivotY;
        return (OriginX + _pivotX + dx * _cos - dy * _sin, OriginY + _pivotY + _dropY + dx * _sin + dy * _cos);
    }

    private (float, float) ToFigure(float cx, float cy)
    {
        float dx = cx - OriginX - _pivotX, dy = cy - OriginY - _pivotY - _dropY;
        return (_pivotX + dx * _cos + dy * _sin, _pivotY - dx * _sin + dy * _cos);
    }
}
