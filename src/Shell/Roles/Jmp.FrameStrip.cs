using Engine.Assets.Textures;

namespace Shell.Roles;

public sealed partial class Jmp
{
    /// <summary>
    /// Builds a role picture from a frame strip (see <see cref="JmpFrameStrip"/>): <paramref name="bmpCount"/>
    /// equal bands stacked top to bottom. The texture must keep its CPU copy.
    /// </summary>
    public Jmp(ERolePart rolePart, Texture2D texture, int bmpCount)
    {
        this.rolePart = rolePart;
        // the texture keeps its rows bottom to top; the strip is read top row first
        var pixels = texture.GetPixels32();
        var rgba = new byte[pixels.Length * 4];
        for (var y = 0; y < texture.height; y++)
        {
            for (var x = 0; x < texture.width; x++)
            {
                var c = pixels[(texture.height - 1 - y) * texture.width + x];
                var at = (y * texture.width + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (c.r, c.g, c.b, c.a);
            }
        }
        var strip = JmpFrameStrip.Read(rolePart, rgba, texture.width, texture.height, bmpCount);
        colorTable = strip.colorTable;
        bmps = strip.bmps;
        width = strip.width;
        height = strip.height;
    }
}
