/*
 * Feeds ten thousand randomly damaged streams and packs to the decompressor and checks that each
 * ends in success or in an InvalidDataException with a known message. Every round mutates a valid
 * sample, sends it down one of three reading paths, gathers thrown errors and those caught inside
 * nested tasks in one list, and then checks and clears that list. Memory use is limited per copy,
 * and at the end the folder around the output folder must hold nothing new. The seed is fixed, so
 * a copy number in a failure message leads back to the same bytes.
 */
using System.Collections;
using Formats.Compression;
using Shell.Compression;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

/// <summary>Seeded damage to valid streams and packs: every reader ends with success or one of its own errors.</summary>
public class CompressionMutationTests
{
    private const int Copies = 10_000;
    /// <summary>
    /// 24 MiB for each copy, so a damaged length field cannot make a reader allocate whatever it
    /// claims.
    /// </summary>
    private const long AllocationLimit = 24 << 20;

    private static readonly string[] ExactMessages =
    {
        CompressionErrors.UNEXPECTED_END, CompressionErrors.MULTIPLE_PASSES, CompressionErrors.CORRUPTED, CompressionErrors.READ_INFOS,
    };

    /// <summary>
    /// These messages carry further text after the constant, such as the inner error of a failed
    /// entry, so only their start is compared.
    /// </summary>
    private static readonly string[] MessagePrefixes = { CompressionErrors.DECOMPRESS, CompressionErrors.ENTRY_OUTSIDE };

    [Fact]
    public void Damaged_streams_and_packs_end_in_success_or_a_documented_error()
    {
        var random = new Random(20240601);
        // Small blocks split these short samples into several chunks, which puts headers as well
        // as payloads within reach of the mutations.
        byte[][] streams =
        {
            Encode(Compressible(20000).Concat(Noise(3000)).Concat(Compressible(5000, seed: 8)).ToArray(), blockSize: 4096),
            Encode(Compressible(9000, seed: 3), highCompression: false, blockSize: 2048),
            Encode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }),
        };
        byte[][] packs =
        {
            Pack(("ResourceList", Compressible(300)), ("a", Compressible(6000, seed: 5)), ("b", Noise(200))),
            Pack(("x", new byte[] { 1 })),
            Pack(),
        };
        using var outer = new TempFolder();
        // The output folder sits inside another one so that a damaged entry name that climbs a
        // level would leave a trace in the outer folder.
        string data = Directory.CreateDirectory(outer["data"]).FullName;
        var errors = new List<Exception>();
        var compressor = new LZ4Compress { dataFolder = data, runTask = r => Quiet(r, errors) };
        var outcomes = new Dictionary<string, int>();

        for (int i = 0; i < Copies; i++)
        {
            // Odd copies are packs and even ones streams. Of the packs, 1, 5, 9 and so on take the
            // direct call, and 3, 7, 11 and so on the stepped routine.
            bool isPack = i % 2 == 1;
            byte[] source = isPack ? packs[random.Next(packs.Length)] : streams[random.Next(streams.Length)];
            byte[] copy = Mutate(source, random);
            // Taken after the mutation, so only the reader's work and the bookkeeping after it
            // count. The counter covers this thread alone, which is enough because Quiet runs
            // nested tasks inline.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (!isPack) compressor.Decompress(copy);
                else if (i % 4 == 1) compressor.DataReadAndDeCompressTest(copy, data + "/");
                else
                {
                    int steps = Run(compressor.DataReadAndDeCompress(copy));
                    Assert.True(steps < 1000, "a pack job that does not end");
                }
                // A copy whose nested task failed is counted here too, since Quiet keeps that
                // exception from reaching the catch below.
                Count(outcomes, "success");
            }
            catch (Exception e)
            {
                errors.Add(e);
            }
            foreach (var e in errors)
            {
                Assert.True(e is InvalidDataException && IsDocumented(e.Message), $"copy {i}: {e.GetType().Name}: {e.Message}");
                // Long messages are cut to 20 characters so that those differing only in their
                // details share one key.
                Count(outcomes, e.Message.Length > 40 ? e.Message[..20] : e.Message);
            }
            errors.Clear();
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < AllocationLimit, $"copy {i} allocated too much");
        }

        Assert.Equal(new[] { "data" }, Directory.GetFileSystemEntries(outer.path).Select(Path.GetFileName));
        // At least four different outcomes must occur, or the mutations would be exercising too
        // few paths to prove much.
        Assert.True(outcomes.Count >= 4, string.Join(", ", outcomes));
    }

    private static bool IsDocumented(string message) =>
        ExactMessages.Contains(message) || MessagePrefixes.Any(p => message.StartsWith(p, StringComparison.Ordinal));

    private static void Count(Dictionary<string, int> outcomes, string key) =>
        outcomes[key] = outcomes.GetValueOrDefault(key) + 1;

    /// <summary>Runs a nested task inline and keeps its error instead of logging it.</summary>
    private static IEnumerator Quiet(IEnumerator routine, List<Exception> errors)
    {
        while (true)
        {
            // C# forbids yield return inside a try block that has a catch, so only MoveNext is
            // guarded and the value is yielded outside.
            try
            {
                if (!routine.MoveNext()) yield break;
            }
            catch (Exception e)
            {
                errors.Add(e);
                yield break;
            }
            yield return routine.Current;
        }
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int count = random.Next(1, 4);
        for (int m = 0; m < count; m++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            // When a guard fails because the buffer has become too short, no case matches and the
            // round changes nothing.
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[at] = new byte[] { 0x00, 0xFF, 0x80, 0x7F, (byte)random.Next(256) }[random.Next(5)]; break;
                // Cuts the copy off at a random point, possibly down to nothing.
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 4)).Select(_ => (byte)random.Next(256))); break;
                case 4 when bytes.Count > 0: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 16))); break;
                case 5 when bytes.Count >= 4:
                    // The start is at most Count - 4, so all four bytes fit.
                    int word = random.Next(bytes.Count - 3);
                    // One time in three the value lies within 99 of int.MaxValue, to provoke
                    // overflow in offset sums; otherwise it runs from -100 to 69,999, covering
                    // negative and plausible offsets and lengths.
                    byte[] value = BitConverter.GetBytes(random.Next(3) == 0 ? int.MaxValue - random.Next(100) : random.Next(-100, 70000));
                    for (int k = 0; k < 4; k++) bytes[word + k] = value[k];
                    break;
            }
        }
        return bytes.ToArray();
    }
}
