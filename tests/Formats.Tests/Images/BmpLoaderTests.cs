/*
 * Checks BmpLoader and BmpBands against two kinds of input: pictures made by ImageMagick, whose
 * own pixel output is the reference, and small files built byte by byte in Bitmap, where the
 * expected values can be worked out by hand. Load reads the headers and gives an object that
 * BmpBands decodes or exports band by band. Decoded pixels are RGB, three bytes each, in stored
 * row order without padding. Damaged files must end in ImageFormatException.
 */
using System.Buffers.Binary;
using Formats.Images;

namespace Formats.Tests.Images;

public sealed class BmpLoaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bmp-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>A colourful 7 × 5 picture (odd width, so rows are padded) written by ImageMagick with <paramref name="options"/>.</summary>
    private string Picture(string name, string prefix, params string[] options)
    {
        var path = Path.Combine(_folder, name);
        // The fixed seed makes the plasma picture repeatable. The options follow the general
        // settings so that they act on the generated picture, and the prefix, such as BMP3:,
        // selects the file variant whatever the extension is.
        Magick.Run([.. (string[])["-seed", "5", "-size", "7x5", "plasma:", "-compress", "None"], .. options, prefix + path]);
        return path;
    }

    /// <summary>Top-down rows as ImageMagick reports them; the decoded band is bottom-up.</summary>
    private static byte[] BottomUp(byte[] rgb, int width, int height)
    {
        var flipped = new byte[rgb.Length];
        var row = width * 3;
        // For 7 × 5 a row is 21 bytes, so the top row (y = 0) moves to offset 4 × 21 = 84 and the
        // bottom row to 0.
        for (var y = 0; y < height; y++) Array.Copy(rgb, y * row, flipped, (height - 1 - y) * row, row);
        return flipped;
    }

    [Theory]
    [InlineData("24.bmp", 24, 0u, new[] { "-type", "TrueColor", "BMP3:" })]
    [InlineData("555.bmp", 16, 3u, new[] { "-define", "bmp:subtype=RGB555", "BMP:" })]
    [InlineData("565.bmp", 16, 3u, new[] { "-define", "bmp:subtype=RGB565", "BMP:" })]
    [InlineData("8.bmp", 8, 0u, new[] { "-colors", "200", "-type", "Palette", "BMP3:" })]
    [InlineData("4.bmp", 4, 0u, new[] { "-colors", "12", "-type", "Palette", "BMP3:" })]
    [InlineData("32a.bmp", 32, 3u, new[] { "-alpha", "set", "-channel", "A", "-evaluate", "set", "50%", "+channel", "BMP:" })]
    public void ImageMagick_bitmaps_decode_to_the_pixels_ImageMagick_reports(string name, int bits, uint compression, string[] options)
    {
        // The last option is the format prefix; the rest are ImageMagick arguments.
        var path = Picture(name, options[^1], options[..^1]);
        var expected = Magick.Run(path, "-depth", "8", "rgb:-");

        var bmp = new BmpLoader().Load(File.ReadAllBytes(path));

        Assert.Equal((bits, compression, 7, 5), (bmp.bitsPerPixel, bmp.info.compression, bmp.width, bmp.height));
        if (bits == 32) Assert.Equal(0xFF000000u, bmp.aMask);
        // Band 0 of 1 is the whole picture. The 32-bit case also yields three bytes a pixel, as
        // alpha is not part of the decoded output.
        Assert.Equal(BottomUp(expected, 7, 5), BmpBands.Decode(bmp, 0, 1));
    }

    [Fact]
    public void A_24_bit_row_three_pixels_wide_is_stored_in_12_bytes_and_decodes_to_9()
    {
        // Three pixels need 9 bytes and a stored row is rounded up to a multiple of 4, so 12; two
        // rows fill the 24 bytes passed in. Decoding drops the padding: 2 × 9 = 18.
        var bmp = new BmpLoader().Load(Bitmap(3, 2, 24, new byte[24]));

        Assert.Equal(12, bmp.rowLength);
        Assert.Equal(18, BmpBands.Decode(bmp, 0, 1).Length);
    }

    [Fact]
    public void Packed_and_indexed_pixels_take_their_channels_from_the_masks_and_palette()
    {
        // 16-bit 5-5-5: 0x7FFF is white, 0x7C00 red (5-bit channels scaled to 8 bits)
        var wide = new BmpLoader().Load(Bitmap(2, 1, 16, [0xFF, 0x7F, 0x00, 0x7C]));
        Assert.Equal([255, 255, 255, 255, 0, 0], BmpBands.Decode(wide, 0, 1));

        // 8-bit with two palette colours: index 1 is the second, index 9 lies beyond the palette and is black
        var indexed = new BmpLoader().Load(Bitmap(2, 1, 8, [1, 9, 0, 0], palette: [10, 20, 30, 0, 40, 50, 60, 0]));
        // Palette entries are stored as blue, green, red and a spare byte, so 40, 50, 60 comes out
        // as 60, 50, 40.
        Assert.Equal([60, 50, 40, 0, 0, 0], BmpBands.Decode(indexed, 0, 1));
    }

    [Fact]
    public void Bands_count_from_the_first_stored_row_and_export_as_bitmaps_of_their_own()
    {
        // One 24-bit pixel takes 3 bytes plus 1 of padding, and each pixel holds its row number.
        // Four rows in four bands make one row a band, so band 2 decodes to 2, 2, 2.
        var rows = Enumerable.Range(0, 4).SelectMany(r => new byte[] { (byte)r, (byte)r, (byte)r, 0 }).ToArray();
        var bmp = new BmpLoader().Load(Bitmap(1, 4, 24, rows));

        Assert.Equal([2, 2, 2], BmpBands.Decode(bmp, 2, 4));
        // Export returns a complete file, so it goes back through Load; its only row is stored row
        // 3 of the source.
        var band = new BmpLoader().Load(BmpBands.Export(bmp, 3, 4));
        Assert.Equal((1, 1), (band.width, band.height));
        Assert.Equal([3, 3, 3], BmpBands.Decode(band, 0, 1));
    }

    [Theory]
    [InlineData(0, "Not a BMP file")]
    [InlineData(1, "Unsupported header format")]
    [InlineData(2, "Unsupported format: 1")]
    [InlineData(3, "Unsupported file format: 0 BPP: 12")]
    [InlineData(4, "Unexpected end of file. (Have 23 bytes, expected 32 bytes)")]
    [InlineData(5, "outside 1 to 4096")]
    [InlineData(6, "palette of 300 colours")]
    public void Bad_headers_give_their_error(int fault, string message)
    {
        // Two 24-bit pixels are 6 bytes, padded to 8; four rows give the 32 bytes that the
        // truncation case expects.
        var file = Bitmap(2, 4, 24, new byte[32]);
        // Each case spoils one thing in a valid file: signature, header size (offset 14),
        // compression (30), bits per pixel (28), length (32 - 9 = 23 bytes left), height (22) or
        // palette count (46). An 8-bit picture can index only 256 colours, so 300 is refused.
        switch (fault)
        {
            case 0: file[0] = (byte)'X'; break;
            case 1: file[14] = 12; break;
            case 2: file[30] = 1; break;
            case 3: file[28] = 12; break;
            case 4: Array.Resize(ref file, file.Length - 9); break;
            case 5: BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), -100000); break;
            case 6: file = Bitmap(2, 1, 8, new byte[4], palette: new byte[8]); BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(46), 300); break;
        }

        var e = Assert.Throws<ImageFormatException>(() => new BmpLoader().Load(file));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Mutated_bitmaps_decode_or_give_the_loader_error_without_large_allocations()
    {
        var sources = new[]
        {
            Picture("f24.bmp", "BMP3:", "-type", "TrueColor"), Picture("f8.bmp", "BMP3:", "-colors", "50", "-type", "Palette"),
            Picture("f16.bmp", "BMP:", "-define", "bmp:subtype=RGB555"), Picture("f32.bmp", "BMP:", "-alpha", "set"),
        }.Select(File.ReadAllBytes).ToArray();
        var random = new Random(1234);
        for (var run = 0; run < 3000; run++)
        {
            var bytes = Fuzz.Mutate(sources[run % sources.Length], random);
            // Counted per thread, so tests running in parallel do not disturb it, and taken after
            // the mutation so that its copy is not charged to the loader.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var bmp = new BmpLoader().Load(bytes);
                BmpBands.Decode(bmp, 0, 1);
            }
            catch (ImageFormatException) { }
            // The budget follows the file size, not the size the header claims: a 200-byte file
            // may cost 65,536 + 1,600 bytes. Allocating for huge dimensions before checking them
            // would break it.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 + 8 * bytes.Length, $"run {run} allocated too much");
        }
    }

    /// <summary>A bottom-up bitmap file with a 40-byte header; <paramref name="rows"/> are the stored rows.</summary>
    internal static byte[] Bitmap(int width, int height, int bits, byte[] rows, byte[]? palette = null)
    {
        palette ??= [];
        // The pixels start after the 14-byte file header, the 40-byte info header and the palette.
        // Rows must come already padded to 4 bytes, as nothing here pads them.
        var offset = 54 + palette.Length;
        var file = new byte[offset + rows.Length];
        var s = file.AsSpan();
        // 19778 is 0x4D42, which little-endian order stores as the letters BM.
        BinaryPrimitives.WriteUInt16LittleEndian(s, 19778);
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], offset);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], 40);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], width);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], height);
        BinaryPrimitives.WriteUInt16LittleEndian(s[26..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[28..], (ushort)bits);
        // Four bytes make one palette colour; without a palette the count is 0. Fields not written
        // here, compression among them, stay 0.
        BinaryPrimitives.WriteInt32LittleEndian(s[46..], palette.Length / 4);
        palette.CopyTo(s[54..]);
        rows.CopyTo(s[offset..]);
        return file;
    }
}
