using Formats.Compression;

namespace ContentTools.Compression;

/// <summary>`lz4 compress IN OUT` and `lz4 decompress IN OUT`: a file to and from an LZ4 chunk stream.</summary>
public sealed class Lz4Command : IToolCommand
{
    public string Name => "lz4";
    public string Usage => "lz4 compress IN OUT | lz4 decompress IN OUT";

    public int Run(string[] args)
    {
        if (args.Length != 3 || (args[0] != "compress" && args[0] != "decompress"))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        try
        {
            byte[] input = File.ReadAllBytes(args[1]);
            // The whole result is made in memory first, so bad input leaves no output file.
            byte[] output = args[0] == "compress" ? Lz4Bytes.Compress(input) : Lz4Bytes.Decompress(input);
            File.WriteAllBytes(args[2], output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"lz4 {args[0]}: {args[1]}: {e.Message}");
            return 1;
        }
    }
}
