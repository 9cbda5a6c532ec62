using Formats.Textures;
using Engine;
using Engine.Assets.Textures;
using Engine.Logging;
using Formats.Images;

namespace Shell.Images;

public static partial class TextureManager
{
    /// <summary>One index entry of a pack: the pack file, the image name, and where its record lies.</summary>
    public class ImageInfo
    {
        public string filePath;
        public string name;
        public int position;
        public int size;

        public ImageInfo(string filePath, string name, int position, int size)
        {
            this.filePath = filePath;
            this.name = name;
            this.position = position;
            this.size = size;
        }

        public ImageInfo(string fileName, string folderPath) : this(folderPath + fileName, fileName, 0, 0) { }
    }

    /// <summary>
    /// Indexes every pack matching <paramref name="pattern"/> in the data folder's <paramref name="folder"/>; a record
    /// named again replaces the earlier one. A pack that cannot be read stops the indexing of that kind.
    /// </summary>
    private static void IndexPacks(string folder, string pattern, Dictionary<string, ImageInfo> infos)
    {
        var path = Path.Combine(Application.dataFolder, folder) + "/";
        try
        {
            if (!Directory.Exists(path)) return;
            foreach (var file in Directory.GetFiles(path, pattern).Order(StringComparer.Ordinal))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
                var index = ImagePackIndex.Read(stream, Path.GetFileName(file));
                foreach (var problem in index.problems) Log.Error(problem);
                foreach (var e in index.entries) infos[e.name] = new ImageInfo(file, e.name, e.position, e.size);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>The pack of <paramref name="info"/>, reusing the kind's open file when it is the same one.</summary>
    private static FileStream OpenPack(ImageInfo info, ref FileStream? stream)
    {
        if (stream is null || stream.Name != Path.GetFullPath(info.filePath))
        {
            stream?.Dispose();
            stream = null;
            stream = new FileStream(info.filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        return stream;
    }

    /// <summary>A texture of the record's format and size, uploaded as stored; null (logged) when the record is bad or unreadable.</summary>
    private static Texture2D? ReadPackImage(string name, ImageInfo info, ref FileStream? stream, FilterMode filter)
    {
        try
        {
            var record = ImageRecord.Read(OpenPack(info, ref stream), new ImagePackEntry(name, info.position, info.size), DataLength);
            var texture = new Texture2D(record.width, record.height, (TextureFormat)record.format, mipChain: false) { name = name };
            texture.LoadRawTextureData(record.data);
            texture.mipMapBias = 1.0f;
            texture.filterMode = filter;
            texture.Apply(updateMipmaps: false);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            Log.Error("Image \"" + name + "\" in " + info.filePath + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Bytes one level of a format needs, for the formats the engine knows.</summary>
    private static long? DataLength(short format, int width, int height) =>
        TextureFormatInfo.IsDefined(format) ? TextureFormatInfo.LevelSize((TextureFormat)format, width, height) : null;

    /// <summary>The bitmap file of a bitmap pack entry, loaded; null (logged) when it cannot be read or decoded.</summary>
    private static SimpleBmpData? ReadBitmap(string name, ImageInfo info)
    {
        try
        {
            var pack = OpenPack(info, ref bmpStream);
            if (info.position < 0 || info.size < 0 || info.position + (long)info.size > pack.Length)
                throw new ImageFormatException($"{info.size} bytes at {info.position} lie outside the pack");
            var bytes = new byte[info.size];
            pack.Position = info.position;
            pack.ReadExactly(bytes);
            var bmp = BmpLoader.Load(bytes);
            bmp.name = name;
            return bmp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            Log.Error("Bitmap \"" + name + "\" in " + info.filePath + " cannot be read: " + e.Message);
            return null;
        }
    }

    private static void CacheBitmap(string name, ImageInfo info)
    {
        if (ReadBitmap(name, info) is not { } bmp) return;
        var texture = new Texture2D(bmp.width, bmp.height, TextureFormat.RGB24, mipChain: false) { name = name };
        texture.LoadRawTextureData(BmpBands.Decode(bmp, 0, 1));
        texture.Apply(updateMipmaps: false);
        textureAssetDic[name] = new TextureAsset(name, texture, ownsTexture: true);
    }
}
