/*
 * Encodes an image in the smallest useful form of PNG: signature, header, one compressed data
 * chunk and the end chunk. Encode prepares each payload and Chunk frames it with its length and
 * checksum, appending to the same stream, so the calls must stay in file order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Shell.App.Gallery;

/// <summary>Writes RGBA pixels (rows top down) as a PNG, so the gallery's bundle carries a texture like any bundle does.</summary>
public static class GalleryPng
{
    /// <summary>
    /// Expects at least width * height * 4 bytes; a shorter array makes the row writes throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which in PNG means deflate compression, the standard
        // filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);    // 8 bits a channel, RGBA
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        // The compressor must be disposed before pixels is read, because closing it flushes the
        // last data and the zlib checksum.
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                // Each PNG row begins with a filter type; 0 stores the bytes as they are.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The type must be four ASCII letters, as it fills exactly the four bytes reserved ahead of
    /// the data.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // Type and data are joined because the checksum covers both, while the length in front
        // counts the data alone and is left out of the checksum.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
