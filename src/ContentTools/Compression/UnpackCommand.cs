using Formats.Compression;
using Formats.Files;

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
            // the table and the sizes are checked before the first entry is written; each entry is written whole or not at all
            var entries = ZPackReader.Read(pack);
            foreach (var (info, compressed) in entries)
            {
                var target = PackEntryPath.Resolve(folder + Path.DirectorySeparatorChar, info.name, PackEntryPath.ExtensionOf(info.name));
                byte[] bytes;
                try { bytes = Lz4Bytes.Decompress(compressed); }
                catch (InvalidDataException e) { throw CompressionErrors.Data($"{CompressionErrors.DECOMPRESS}{info.name}: {e.Message}"); }
                AtomicFile.Write(target, bytes);
            }
            Console.WriteLine($"{args[0]}: {entries.Count} entries into {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"unpack: {args[0]}: {e.Message}");
            return 1;
        }
    }
}
