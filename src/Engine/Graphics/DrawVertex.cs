namespace Engine.Graphics;

/// <summary>A vertex handed to the backend: screen pixels from the top-left corner, texture coordinates (v = 0 at the texture's first row) and colour.</summary>
public struct DrawVertex
{
    public float x, y, u, v;
    public Color32 color;

    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        this.x = x;
        this.y = y;
        this.u = u;
        this.v = v;
        this.color = color;
    }
}

/// <summary>A clip rectangle in screen pixels from the top-left corner.</summary>
public readonly record struct ScissorRect(int x, int y, int width, int height)
{
    public ScissorRect Intersect(ScissorRect other)
    {
        var x0 = Math.Max(x, other.x);
        var y0 = Math.Max(y, other.y);
        var x1 = Math.Min(x + width, other.x + other.width);
        var y1 = Math.Min(y + height, other.y + other.height);
        return new ScissorRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
