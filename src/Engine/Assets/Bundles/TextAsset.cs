using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>A file kept as it is: its bytes, and the same bytes read as UTF-8 text (a leading byte-order mark dropped).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    public string name { get; set; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    public override string ToString() => text;
}
