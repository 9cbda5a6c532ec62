using System.Numerics;

namespace Shell.Ui;

/// <summary>One inline image of a rich text: its sprite, its size and the corners of the gap the layout left for it.</summary>
public sealed class ImageInfo
{
    public int vertexIndex;
    public string atlasName = "";
    public string spriteName = "";
    public float width;
    public float height;
    public int count;
    public float offSetY;
    public Vector3 leftTopVertex;
    public Vector3 rightBottomVertex;
}
