using Engine;
using Engine.Assets.Textures;
using Engine.Logging;
using Formats.Images;

namespace Shell.Images;

public static partial class TextureManager
{
    /// <summary>A bitmap record kept in <see cref="simpleTextureDatas"/>.</summary>
    public class SimpleTextureData
    {
        public SimpleBmpData imageData;
        public HashSet<ETextureUseType> users = new();

        public SimpleTextureData(SimpleBmpData imageData) => this.imageData = imageData;
    }

    /// <summary>The folder below the data folder where exported bands are written, one folder per bitmap.</summary>
    public const string BandExportFolder = "Texture";

    public static SimpleBmpData? GetSimpleBmpData(ETextureUseType useType, string name)
    {
        if (simpleTextureDatas.TryGetValue(name, out var cached)) return cached.imageData;
        if (bmpInfos.TryGetValue(name, out var info) && ReadBitmap(name, info) is { } bmp)
        {
            var data = new SimpleTextureData(bmp);
            data.users.Add(useType);
            simpleTextureDatas[name] = data;
            return bmp;
        }
        Log.Error("Get BmpData Fail !! " + name + " Not Found");
        return null;
    }

    /// <summary>Exports every band of <paramref name="bmpData"/> once per run, then shows band <paramref name="start"/> of <paramref name="page"/> in <paramref name="tex"/>.</summary>
    public static void DrawSimpleBmp(Texture2D? tex, SimpleBmpData? bmpData, int start, int page)
    {
        if (bmpData is null || tex is null) return;
        for (var i = 0; i < page; i++) ExportBand(bmpData, i, page);
        DrawTexture(tex, BmpBands.Decode(bmpData, start, page));
    }

    public static void DrawTexture(Texture2D tex, byte[] rawData)
    {
        tex.LoadRawTextureData(rawData);
        tex.Apply(updateMipmaps: false);
    }

    /// <summary>
    /// Writes band <paramref name="i"/> as "{name}_{page − i}.bmp" in the data folder's export folder, so the band
    /// stored last (the top of the picture) is number 1. A name that would leave that folder is refused.
    /// </summary>
    private static void ExportBand(SimpleBmpData bmp, int i, int page)
    {
        var key = $"/{bmp.name}_{page - i}";
        if (bmpImages.Contains(key)) return;
        var root = Path.GetFullPath(Path.Combine(Application.dataFolder, BandExportFolder));
        var folder = Path.GetFullPath(Path.Combine(root, bmp.name));
        var file = Path.GetFullPath(folder + key + ".bmp");
        if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.GetDirectoryName(file) != folder)
            throw new ArgumentException("the bitmap name \"" + bmp.name + "\" would be exported outside " + root);
        Directory.CreateDirectory(folder);
        Formats.Files.AtomicFile.Write(file, BmpBands.Export(bmp, i, page));
        bmpImages.Add(key);
    }
}
