/*
 * Encodes and decodes 8-bit PNG files held wholly in memory. On the way out, WriteIndexed emits
 * the signature and then each chunk through WriteChunk, with Header and Deflate building the
 * header and pixel payloads. On the way in, ReadIndexed passes the file to Decode, which walks the
 * chunks, joins the compressed data and has Unfilter turn it back into samples. CheckHeader is a
 * separate entry for images another decoder will open, and applies the same CheckSize limit as
 * Decode. Malformed input surfaces as InvalidDataException carrying the given name.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace ContentTools.Roles;

/// <summary>
/// Palette PNG images as the role sources keep them (8-bit, not interlaced): their indices are the picture's
/// palette positions, which a decoder to colours would lose. Frame strips in colour go through the engine's image decoder.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    // Sources are small figures; anything larger is a damaged or hostile file.
    private const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>A palette image: one index per pixel, top row first, and its palette as 0xRRGGBB (missing entries absent).</summary>
    public sealed record IndexedImage(int width, int height, byte[] indices, uint[] palette);

    /// <summary>
    /// Replaces a file already at the path, because File.Create empties it first.
    /// </summary>
    public static void WriteIndexed(string path, IndexedImage image)
    {
        using var file = File.Create(path);
        WriteIndexed(file, image);
    }

    /// <summary>
    /// Leaves the stream open for the caller. The indices must hold at least width * height bytes,
    /// or Deflate runs off the array after the first chunks are already written.
    /// </summary>
    public static void WriteIndexed(Stream stream, IndexedImage image)
    {
        stream.Write(Signature);
        WriteChunk(stream, "IHDR", Header(image.width, image.height, 3));
        // Three bytes per entry, red first: 0x123456 becomes 12 34 56 in hex. The chunk is only as
        // long as the given palette.
        var plte = new byte[image.palette.Length * 3];
        for (var i = 0; i < image.palette.Length; i++)
        {
            plte[3 * i] = (byte)(image.palette[i] >> 16);
            plte[3 * i + 1] = (byte)(image.palette[i] >> 8);
            plte[3 * i + 2] = (byte)image.palette[i];
        }
        WriteChunk(stream, "PLTE", plte);
        // One alpha byte covers entry 0 alone; PNG treats entries past the end of this chunk as
        // opaque.
        WriteChunk(stream, "tRNS", [0]); // index 0 is transparent in every role picture
        WriteChunk(stream, "IDAT", Deflate(image.indices, image.width, image.height, 1));
        WriteChunk(stream, "IEND", []);
    }

    public static IndexedImage ReadIndexed(string path)
    {
        var png = Decode(File.ReadAllBytes(path), path);
        // Only colour type 3 has samples that are palette positions; for the other types the same
        // bytes would be grey or colour values.
        if (png.colorType != 3) throw new InvalidDataException($"{path}: not a palette image (colour type {png.colorType})");
        return new IndexedImage(png.width, png.height, png.samples, png.palette);
    }

    /// <summary>
    /// Checks the size a PNG file declares before anything decodes it: no PNG, or one larger than a role
    /// source can be, is refused before a decoder allocates its pixels.
    /// </summary>
    public static void CheckHeader(byte[] bytes, string name)
    {
        // 33 bytes are the signature (8) plus a complete IHDR chunk: length 4, type 4, data 13,
        // checksum 4. So the type sits at 12, the width at 16 and the height at 20.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(Signature) || Encoding.ASCII.GetString(bytes, 12, 4) != "IHDR")
            throw new InvalidDataException($"{name}: not a PNG file");
        CheckSize(BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), name);
    }

    private static void CheckSize(int width, int height, string name)
    {
        // The product is taken as long because 65536 x 65536 would wrap to 0 in int and pass. 4096
        // x 4096 is exactly the limit and is accepted.
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new InvalidDataException($"{name}: bad image size {width} x {height}");
    }

    private sealed record Decoded(int width, int height, int colorType, byte[] samples, uint[] palette);

    /// <summary>
    /// Samples per pixel, which at 8 bits is also the bytes per pixel Unfilter needs. 0 marks an
    /// unknown colour type, and Decode refuses it.
    /// </summary>
    private static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

    /// <summary>
    /// Returns only on reaching IEND; a file that ends without one fails the truncation check
    /// instead of yielding a partial image.
    /// </summary>
    private static Decoded Decode(byte[] bytes, string name)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{name}: not a PNG file");
        int width = 0, height = 0, colorType = -1;
        var palette = Array.Empty<uint>();
        using var idat = new MemoryStream();
        var at = 8;
        while (true)
        {
            // 12 bytes is the smallest chunk: length, type and checksum around no data.
            if (at + 12 > bytes.Length) throw new InvalidDataException($"{name}: truncated chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            // 12L makes the sum long, so a declared length near int.MaxValue cannot wrap round and
            // pass.
            if (length < 0 || at + 12L + length > bytes.Length) throw new InvalidDataException($"{name}: truncated {type} chunk");
            var data = bytes.AsSpan(at + 8, length);
            at += 12 + length;
            // Chunk types not listed here are skipped, tRNS among them, so transparency is not
            // part of the result.
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException($"{name}: bad header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || Channels(colorType) == 0 || data[12] != 0)
                        throw new InvalidDataException($"{name}: only 8-bit, non-interlaced images are supported");
                    CheckSize(width, height, name);
                    break;
                case "PLTE":
                    palette = new uint[length / 3];
                    for (var i = 0; i < palette.Length; i++)
                        palette[i] = (uint)(data[3 * i] << 16 | data[3 * i + 1] << 8 | data[3 * i + 2]);
                    break;
                case "IDAT":
                    // An encoder may split one zlib stream across several IDAT chunks at any byte,
                    // so the pieces are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    if (colorType < 0) throw new InvalidDataException($"{name}: no header");
                    return new Decoded(width, height, colorType, Unfilter(idat.ToArray(), width, height, Channels(colorType), name), palette);
            }
        }
    }

    private static byte[] Unfilter(byte[] compressed, int width, int height, int bpp, string name)
    {
        var stride = width * bpp;
        // Each row is preceded by its filter byte. A 3 x 2 palette image inflates to (3 + 1) * 2 =
        // 8 bytes and leaves 6 samples.
        var raw = new byte[(stride + 1L) * height];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            // A single Read on a decompressing stream may return fewer bytes than asked, so this
            // keeps reading until the buffer is full or the data ends.
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) < raw.Length)
                throw new InvalidDataException($"{name}: image data is truncated");
        }
        var samples = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = samples.AsSpan(y * stride, stride);
            // The first row has nothing above it, and the filters count that as zeros.
            var up = y > 0 ? samples.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are left, above and above-left, taken from restored samples
                // rather than filtered ones. That is why rows go top down and bytes left to right.
                int a = x >= bpp ? row[x - bpp] : 0, b = up[x], c = x >= bpp ? up[x - bpp] : 0;
                // The cast keeps sums modulo 256, so 250 + 10 gives 4. The average is formed in
                // int first, so a + b keeps its ninth bit.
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
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 12, p is 18 and the distances are 8, 2 and 6, so b is returned. The tie order must
        // match the encoder's.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Header(int width, int height, byte colorType)
    {
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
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
        // The inner block disposes the compressor before output is read, since its final bytes are
        // written only then; leaveOpen keeps output usable.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            // Filter type 2 is "up". The loop fills from index 1, so this byte stays valid for
            // every row.
            line[0] = 2;
            for (var y = 0; y < height; y++)
            {
                // Differences wrap: 5 below 7 is stored as 254, and Unfilter's 254 + 7 comes back
                // to 5.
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
        // The checksum covers type and data but not the length, so those two share one buffer. The
        // type must be four ASCII letters to fit the space reserved.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        stream.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        stream.Write(word);
    }
}
