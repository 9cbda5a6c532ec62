using Formats.Compression;

namespace ContentTools.Compression;

/// <summary>`pack OUT.zfp FILE...`: a files pack whose entries are named by the file names without extension.</summary>
public sealed class PackCommand : IToolCommand
{
    public string Name => "pack";
    public string Usage => "pack OUT.zfp FILE...";

    public int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        string output = args[0];
        try
        {
            var sources = new List<ZSourceData>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (string file in args[1..])
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (!names.Add(name)) throw new InvalidDataException($"two files share the entry name \"{name}\"");
                sources.Add(new ZSourceData { name = name, data = File.ReadAllBytes(file) });
            }
            long length = ZlibFilesPack.GeneratePack(output, sources.ToArray());
            Console.WriteLine($"{output}: {sources.Count} entries, {length} bytes");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The writer leaves what it wrote before the error; a tool should not.
            if (e.Message == CompressionErrors.INFOS_SIZE) File.Delete(output);
            Console.Error.WriteLine($"pack: {output}: {e.Message}");
            return 1;
        }
    }
}
