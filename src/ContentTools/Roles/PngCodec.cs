using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Shell.Images;

namespace ContentTools.Roles;

/// <summary>
/// The PNG subset the role sources use: 8-bit grey, grey-alpha, RGB, RGBA and palette images, not interlaced.
/// Palette images keep their indices, because a role source's indices are its palette positions.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    // Sources are small figures; anything larger is a damaged or hostile file.
    private const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>A palette image: one index per pixel, top row first, and its palette as 0xRRGGBB (missing entries absent).</summary>
    public sealed record IndexedImage(int width, int height, byte[] indices, uint[] palette);

    public static void WriteIndexed(string path, IndexedImage image)
    {
        using var file = File.Create(path);
        WriteIndexed(file, image);
    }

    public static void WriteIndexed(Stream stream, IndexedImage image)
    {
        stream.Write(Signature);
        WriteChunk(stream, "IHDR", Header(image.width, image.height, 3));
        var plte = new byte[image.palette.Length * 3];
        for (var i = 0; i < image.palette.Length; i++)
        {
            plte[3 * i] = (byte)(image.palette[i] >> 16);
            plte[3 * i + 1] = (byte)(image.palette[i] >> 8);
            plte[3 * i + 2] = (byte)image.palette[i];
        }
        WriteChunk(stream, "PLTE", plte);
        WriteChunk(stream, "tRNS", [0]); // index 0 is transparent in every role picture
        WriteChunk(stream, "IDAT", Deflate(image.indices, image.width, image.height, 1));
        WriteChunk(stream, "IEND", []);
    }

    public static void WriteRgba(string path, RgbaImage image)
    {
        using var file = File.Create(path);
        file.Write(Signature);
        WriteChunk(file, "IHDR", Header(image.width, image.height, 6));
        WriteChunk(file, "IDAT", Deflate(image.pixels, image.width, image.height, 4));
        WriteChunk(file, "IEND", []);
    }

    public static IndexedImage ReadIndexed(string path)
    {
        var png = Decode(File.ReadAllBytes(path), path);
        if (png.colorType != 3) throw new InvalidDataException($"{path}: not a palette image (colour type {png.colorType})");
        return new IndexedImage(png.width, png.height, png.samples, png.palette);
    }

    public static RgbaImage ReadRgba(string path)
    {
        var png = Decode(File.ReadAllBytes(path), path);
        var image = new RgbaImage(png.width, png.height);
        var channels = Channels(png.colorType);
        for (var p = 0; p < png.width * png.height; p++)
        {
            var s = p * channels;
            uint rgba = png.colorType switch
            {
                0 => Grey(png.samples[s], 255),
                4 => Grey(png.samples[s], png.samples[s + 1]),
                2 => (uint)(png.samples[s] << 24 | png.samples[s + 1] << 16 | png.samples[s + 2] << 8 | 255),
                6 => (uint)(png.samples[s] << 24 | png.samples[s + 1] << 16 | png.samples[s + 2] << 8 | png.samples[s + 3]),
                _ => PaletteColour(png, png.samples[s]),
            };
            image.SetPixel(p % png.width, p / png.width, rgba);
        }
        return image;
    }

    private static uint Grey(byte v, byte a) => (uint)(v << 24 | v << 16 | v << 8 | a);

    private static uint PaletteColour(Decoded png, byte index)
    {
        if (index >= png.palette.Length) throw new InvalidDataException($"palette index {index} beyond the palette");
        var alpha = index < png.alpha.Length ? png.alpha[index] : (byte)255;
        return png.palette[index] << 8 | alpha;
    }

    private sealed record Decoded(int width, int height, int colorType, byte[] samples, uint[] palette, byte[] alpha);

    private static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

    private static Decoded Decode(byte[] bytes, string name)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{name}: not a PNG file");
        int width = 0, height = 0, colorType = -1;
        var palette = Array.Empty<uint>();
        var alpha = Array.Empty<byte>();
        using var idat = new MemoryStream();
        var at = 8;
        while (true)
        {
            if (at + 12 > bytes.Length) throw new InvalidDataException($"{name}: truncated chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (length < 0 || at + 12L + length > bytes.Length) throw new InvalidDataException($"{name}: truncated {type} chunk");
            var data = bytes.AsSpan(at + 8, length);
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException($"{name}: bad header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || Channels(colorType) == 0 || data[12] != 0)
                        throw new InvalidDataException($"{name}: only 8-bit, non-interlaced images are supported");
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
                        throw new InvalidDataException($"{name}: bad image size {width} x {height}");
                    break;
                case "PLTE":
                    palette = new uint[length / 3];
                    for (var i = 0; i < palette.Length; i++)
                        palette[i] = (uint)(data[3 * i] << 16 | data[3 * i + 1] << 8 | data[3 * i + 2]);
                    break;
                case "tRNS":
                    alpha = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    if (colorType < 0) throw new InvalidDataException($"{name}: no header");
                    return new Decoded(width, height, colorType, Unfilter(idat.ToArray(), width, height, Channels(colorType), name), palette, alpha);
            }
        }
    }

    private static byte[] Unfilter(byte[] compressed, int width, int height, int bpp, string name)
    {
        var stride = width * bpp;
        var raw = new byte[(stride + 1L) * height];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) < raw.Length)
                throw new InvalidDataException($"{name}: image data is truncated");
        }
        var samples = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = samples.AsSpan(y * stride, stride);
            var up = y > 0 ? samples.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                int a = x >= bpp ? row[x - bpp] : 0, b = up[x], c = x >= bpp ? up[x - bpp] : 0;
                row[x] = filter switch
                {
                    0 => line[x],
                    1 => (byte)(line[x] + a),
                    2 => (byte)(line[x] + b),
                    3 => (byte)(line[x] + (a + b) / 2),
                    4 => (byte)(line[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{name}: bad filter {filter} on row {y}"),
                };
            }
        }
        return samples;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Header(int width, int height, byte colorType)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        return header;
    }

    // Every row filtered with "up": figure sheets repeat vertically, which this compresses well.
    private static byte[] Deflate(byte[] samples, int width, int height, int bpp)
    {
        var stride = width * bpp;
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            line[0] = 2;
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < stride; x++)
                    line[x + 1] = (byte)(samples[y * stride + x] - (y > 0 ? samples[(y - 1) * stride + x] : 0));
                z.Write(line);
            }
        }
        return output.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        stream.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        stream.Write(word);
    }
}
