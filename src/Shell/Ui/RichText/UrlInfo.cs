using Engine.Assets.Textures;

namespace Shell.Ui;

/// <summary>One link of a rich text: its value, its shown text, its vertex range and one rectangle per line it covers.</summary>
public sealed class UrlInfo
{
    public int index;
    public int startIndex;
    public int endIndex;
    public string urlText = "";
    public string showText = "";
    public readonly List<Rect> rects = new();
}
