using Formats.Textures;
using System.Text;
using Formats.Images;

namespace ContentTools.Images;

/// <summary>
/// Builds an image pack from the pictures of a folder, in file-name order, each stored under its file name:
/// ".jmg" and ".pmg" packs hold texture records in one format, ".bmg" packs whole bitmap files (a ".bmp" as it
/// is, checked; other pictures as 24-bit bitmaps).
/// </summary>
public static class ImagePackBuilder
{
    public static byte[] Build(string packName, string folder, TextureFormat? format)
    {
        var bitmaps = Path.GetExtension(packName).Equals(".bmg", StringComparison.OrdinalIgnoreCase);
        if (!bitmaps && format is null) throw new ArgumentException($"{packName}: a texture pack needs --format");
        if (!bitmaps && Array.IndexOf(PackPicture.Formats, format!.Value) < 0)
            throw new ArgumentException($"{packName}: packs are not built in {format}; use one of {string.Join(", ", PackPicture.Formats)}");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no folder {folder}");
        var images = new List<(string, byte[])>();
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var stored = Path.GetFileName(file);
            var isBmp = Path.GetExtension(file).Equals(".bmp", StringComparison.OrdinalIgnoreCase);
            if (!PackPicture.IsPicture(file) && !(bitmaps && isBmp)) continue;
            if (Encoding.UTF8.GetByteCount(stored) > ImagePackIndex.NameSize)
                throw new InvalidDataException($"{file}: the file name is longer than the pack's {ImagePackIndex.NameSize} bytes");
            images.Add((stored, bitmaps ? BitmapOf(file, isBmp) : PackPicture.Record(file, format!.Value)));
        }
        if (images.Count == 0) throw new InvalidDataException($"{folder} holds no pictures");
        return ImagePackWriter.Write(images);
    }

    private static byte[] BitmapOf(string file, bool isBmp)
    {
        if (!isBmp) return PackPicture.Bitmap(file);
        var bytes = File.ReadAllBytes(file);
        try { new BmpLoader().Load(bytes); }
        catch (ImageFormatException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
        return bytes;
    }
}
