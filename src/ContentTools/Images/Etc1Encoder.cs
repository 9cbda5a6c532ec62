namespace ContentTools.Images;

/// <summary>
/// Encodes RGBA32 pixels as ETC1 blocks (which ETC2 RGB decoders read too): individual mode, each half-block
/// its average colour in 4 bits a channel, the modifier table and pixel modifiers that fit it best, and the flip
/// (side by side or one above the other) with the smaller error. Pixel (x, y) of a block sits at bit x × 4 + y.
/// </summary>
public static class Etc1Encoder
{
    private static readonly int[,] Modifiers =
    {
        { 2, 8 }, { 5, 17 }, { 9, 29 }, { 13, 42 }, { 18, 60 }, { 24, 80 }, { 33, 106 }, { 47, 183 },
    };

    /// <summary>Pixel index codes (MSB, LSB) of the four modifiers: +small, +large, −small, −large.</summary>
    private static readonly int[] Signs = { 1, 1, -1, -1 };

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var blocksX = (width + 3) / 4;
        var blocksY = (height + 3) / 4;
        var output = new byte[blocksX * blocksY * 8];
        Span<byte> block = stackalloc byte[64];
        for (var by = 0; by < blocksY; by++)
        for (var bx = 0; bx < blocksX; bx++)
        {
            // pixels past the edge repeat the last row and column
            for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
            {
                var sx = Math.Min(bx * 4 + x, width - 1);
                var sy = Math.Min(by * 4 + y, height - 1);
                rgba.Slice((sy * width + sx) * 4, 4).CopyTo(block.Slice((y * 4 + x) * 4, 4));
            }
            EncodeBlock(block, output.AsSpan((by * blocksX + bx) * 8, 8));
        }
        return output;
    }

    private static void EncodeBlock(ReadOnlySpan<byte> block, Span<byte> output)
    {
        Span<byte> best = stackalloc byte[8];
        Span<byte> trial = stackalloc byte[8];
        var bestError = long.MaxValue;
        for (var flip = 0; flip < 2; flip++)
        {
            trial.Clear();
            long error = 0;
            for (var half = 0; half < 2; half++) error += EncodeHalf(block, flip == 1, half, trial);
            trial[3] |= (byte)flip;
            if (error < bestError)
            {
                bestError = error;
                trial.CopyTo(best);
            }
        }
        best.CopyTo(output);
    }

    private static bool InHalf(int x, int y, bool flip, int half) => (flip ? y >> 1 : x >> 1) == half;

    /// <summary>Writes one half-block's base colour, table and pixel indices; returns its squared error.</summary>
    private static long EncodeHalf(ReadOnlySpan<byte> block, bool flip, int half, Span<byte> output)
    {
        Span<int> sum = stackalloc int[3];
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
            if (InHalf(x, y, flip, half))
                for (var c = 0; c < 3; c++) sum[c] += block[(y * 4 + x) * 4 + c];
        Span<int> base4 = stackalloc int[3];
        Span<int> base8 = stackalloc int[3];
        for (var c = 0; c < 3; c++)
        {
            base4[c] = Math.Clamp((sum[c] / 8 * 15 + 127) / 255, 0, 15);
            base8[c] = base4[c] << 4 | base4[c];
        }
        long bestError = long.MaxValue;
        var bestTable = 0;
        uint bestIndices = 0;
        for (var table = 0; table < 8; table++)
        {
            long error = 0;
            uint indices = 0;
            for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
            {
                if (!InHalf(x, y, flip, half)) continue;
                var p = block.Slice((y * 4 + x) * 4, 3);
                long pixelBest = long.MaxValue;
                var code = 0;
                for (var m = 0; m < 4; m++)
                {
                    var delta = Signs[m] * Modifiers[table, m & 1];
                    long e = 0;
                    for (var c = 0; c < 3; c++)
                    {
                        var d = Math.Clamp(base8[c] + delta, 0, 255) - p[c];
                        e += d * d;
                    }
                    if (e < pixelBest) { pixelBest = e; code = m; }
                }
                error += pixelBest;
                var bit = x * 4 + y;
                // code m: MSB is the sign (2, 3 negative), LSB the size (1, 3 large)
                indices |= (uint)((code >> 1) << (16 + bit) | (code & 1) << bit);
            }
            if (error < bestError) { bestError = error; bestTable = table; bestIndices = indices; }
        }
        var shift = half == 0 ? 4 : 0;
        for (var c = 0; c < 3; c++) output[c] |= (byte)(base4[c] << shift);
        output[3] |= (byte)(bestTable << (half == 0 ? 5 : 2));
        var existing = (uint)(output[4] << 24 | output[5] << 16 | output[6] << 8 | output[7]);
        existing |= bestIndices;
        output[4] = (byte)(existing >> 24);
        output[5] = (byte)(existing >> 16);
        output[6] = (byte)(existing >> 8);
        output[7] = (byte)existing;
        return bestError;
    }
}
