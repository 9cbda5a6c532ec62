using Shell.Compression;

namespace ContentTools.Compression;

/// <summary>`unpack IN.zfp DIR`: writes every entry of a pack into DIR, as the installer would.</summary>
public sealed class UnpackCommand : IToolCommand
{
    public string Name => "unpack";
    public string Usage => "unpack IN.zfp DIR";

    public int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        try
        {
            byte[] pack = File.ReadAllBytes(args[0]);
            string folder = Path.GetFullPath(args[1]);
            Directory.CreateDirectory(folder);
            var compressor = new LZ4Compress();
            compressor.DataReadAndDeCompressTest(pack, folder + Path.DirectorySeparatorChar);
            // A pack too short to hold its own table ends the job quietly; the tool says so.
            if (compressor.mZFileInfoAy == null) throw new InvalidDataException("not a complete pack");
            Console.WriteLine($"{args[0]}: {compressor.mZFileInfoAy.Length} entries into {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"unpack: {args[0]}: {e.Message}");
            return 1;
        }
    }
}
