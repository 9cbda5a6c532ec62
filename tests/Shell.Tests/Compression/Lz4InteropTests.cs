/*
 * Cross-checks the chunk format against the system's liblz4 in both directions. A fixture compiles
 * a small C program with gcc, then passes blocks to it through numbered files in a temporary
 * folder and reads the results back. One test frames liblz4 blocks by hand and decompresses them
 * with the compressor; the other cuts blocks out of an encoded stream and lets liblz4 decode them.
 * Where gcc cannot be run, both tests are skipped.
 */
using System.Diagnostics;
using Formats.Compression;
using Shell.Compression;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

/// <summary>A test that needs gcc to build its liblz4 helper; skipped, saying why, where gcc is absent.</summary>
public sealed class GccFactAttribute : FactAttribute
{
    public GccFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text. It is set when
        // the attribute is constructed, before the test body runs.
        if (!Liblz4Helper.GccPresent) Skip = "gcc is not installed: the liblz4 interoperability test compiles a helper with it";
    }
}

/// <summary>A tiny C program over Debian's liblz4: raw block compress ("c IN OUT") and decompress ("d IN OUT SIZE").</summary>
public sealed class Liblz4Helper : IDisposable
{
    /// <summary>
    /// The exit code tells the failures apart: 2 for a file that cannot be read or written, 3 for
    /// failed compression, 4 for a decoded size other than the expected one.
    /// </summary>
    private const string Source = """
        #include <lz4.h>
        #include <stdio.h>
        #include <stdlib.h>
        static unsigned char *slurp(const char *path, long *n) {
            FILE *f = fopen(path, "rb"); if (!f) exit(2);
            fseek(f, 0, SEEK_END); *n = ftell(f); fseek(f, 0, SEEK_SET);
            unsigned char *b = malloc(*n + 1); if (fread(b, 1, *n, f) != (size_t)*n) exit(2); fclose(f); return b;
        }
        static void spill(const char *path, const unsigned char *b, long n) {
            FILE *f = fopen(path, "wb"); if (!f || fwrite(b, 1, n, f) != (size_t)n) exit(2); fclose(f);
        }
        int main(int argc, char **argv) {
            long n; unsigned char *in = slurp(argv[2], &n);
            if (argv[1][0] == 'c') {
                int bound = LZ4_compressBound((int)n); unsigned char *out = malloc(bound);
                int r = LZ4_compress_default((const char *)in, (char *)out, (int)n, bound);
                if (r <= 0) return 3; spill(argv[3], out, r);
            } else {
                long size = atol(argv[4]); unsigned char *out = malloc(size + 1);
                int r = LZ4_decompress_safe((const char *)in, (char *)out, (int)n, (int)size);
                if (r != size) return 4; spill(argv[3], out, r);
            }
            return 0;
        }
        """;

    /// <summary>
    /// Starts gcc anew each time it is read; a missing program gives -1 and so counts as absent.
    /// </summary>
    public static bool GccPresent => Run("gcc", "--version", out _) == 0;

    private readonly TempFolder _folder = new();
    private int _files;

    public Liblz4Helper()
    {
        File.WriteAllText(_folder["lz4block.c"], Source);
        // -llz4 comes after the source file because linkers resolve libraries in command-line
        // order. A failed build throws here with the compiler's own message.
        if (Run("gcc", $"-O2 -o {_folder["lz4block"]} {_folder["lz4block.c"]} -llz4", out string error) != 0)
            throw new InvalidOperationException("building the liblz4 helper failed: " + error);
    }

    public byte[] CompressBlock(byte[] data) => Call("c", data, "");

    public byte[] DecompressBlock(byte[] block, int size) => Call("d", block, size.ToString());

    private byte[] Call(string mode, byte[] input, string extra)
    {
        // Both names use the same number and the increment happens in the second, so calls give
        // in0 and out0, then in1 and out1, and no call reads another's output.
        string inPath = _folder[$"in{_files}"], outPath = _folder[$"out{_files++}"];
        File.WriteAllBytes(inPath, input);
        int code = Run(_folder["lz4block"], $"{mode} {inPath} {outPath} {extra}", out string error);
        Assert.True(code == 0, $"liblz4 helper {mode} exited {code}: {error}");
        return File.ReadAllBytes(outPath);
    }

    private static int Run(string program, string arguments, out string error)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Standard output is drained and dropped, so a child that prints a lot does not block
            // on a full pipe.
            process.StandardOutput.ReadToEnd();
            error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the program cannot be started, for instance because it does not exist.
            // -1 stands for that, with the system's message as the error.
            error = e.Message;
            return -1;
        }
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// As a class fixture the helper is built once and shared by the tests here, so the C program is
/// not compiled for each.
/// </summary>
public class Lz4InteropTests : IClassFixture<Liblz4Helper>
{
    private readonly Liblz4Helper _liblz4;

    public Lz4InteropTests(Liblz4Helper liblz4) => _liblz4 = liblz4;

    [GccFact]
    public void Blocks_written_by_liblz4_and_framed_as_chunks_decode_to_the_same_bytes()
    {
        byte[][] pieces = { Compressible(5000, seed: 4), Compressible(700_000, seed: 5), Noise(3000), Compressible(Lz4ChunkStream.BLOCK_SIZE, seed: 6) };
        var stream = new MemoryStream();
        for (int i = 0; i < pieces.Length; i++)
        {
            byte[] piece = pieces[i];
            if (i == 2)
            {
                // The noise piece is framed by hand as a stored chunk: flags 0, its length and the
                // raw bytes, without a compressed length.
                stream.Write(new byte[] { 0x00 }.Concat(VarintBytes((ulong)piece.Length)).Concat(piece).ToArray());
                continue;
            }
            byte[] block = _liblz4.CompressBlock(piece);
            // The first piece gets flags 1 and the others 3, so the reader must accept liblz4
            // blocks with bit 1 clear or set.
            byte flags = (byte)(i == 0 ? 1 : 3);
            stream.Write(new[] { flags }.Concat(VarintBytes((ulong)piece.Length)).Concat(VarintBytes((ulong)block.Length)).Concat(block).ToArray());
        }
        Assert.Equal(pieces.SelectMany(p => p).ToArray(), new LZ4Compress().Decompress(stream.ToArray()));
    }

    [GccFact]
    public void Our_high_compression_blocks_decode_with_liblz4()
    {
        var data = Compressible(Lz4ChunkStream.BLOCK_SIZE + 400_000, seed: 7).Concat(Noise(2000)).ToArray();
        byte[] stream = Encode(data);
        var compressed = Chunks(stream).Where(c => c.flags == 3).ToList();
        // 1,450,576 bytes make one full block and one of 402,000. The 2,000 noise bytes at its end
        // are too few to keep it from compressing, so both chunks have flags 3.
        Assert.Equal(2, compressed.Count);
        int at = 0;
        foreach (var chunk in Chunks(stream))
        {
            int size = (int)chunk.decodedLength;
            if (chunk.flags == 3)
            {
                byte[] block = stream.AsSpan(chunk.payloadOffset, chunk.payloadLength).ToArray();
                Assert.Equal(data.AsSpan(at, size).ToArray(), _liblz4.DecompressBlock(block, size));
            }
            // Moves on for every chunk, compressed or not, so that the next comparison starts at
            // the right place in the source data.
            at += size;
        }
        // The decoded lengths must add up to the whole input, which rules out a missing or extra
        // chunk.
        Assert.Equal(data.Length, at);
    }
}
