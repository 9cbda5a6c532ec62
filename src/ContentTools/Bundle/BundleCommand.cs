/*
 * Parses the manifest, has BundleBuilder check and write the bundle, and exits with 0 on success,
 * 2 on a wrong argument count or 1 on a file, access, data or JSON error.
 */
using System.Text.Json;
using Formats.Bundles;

namespace ContentTools.Bundle;

/// <summary>`bundle OUT.bnd FOLDER MANIFEST.json`: an engine bundle of the files the manifest names below FOLDER.</summary>
public sealed class BundleCommand : IToolCommand
{
    public string Name => "bundle";
    public string Usage => "bundle OUT.bnd FOLDER MANIFEST.json";

    public int Run(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var (output, folder, manifestPath) = (args[0], args[1], args[2]);
        try
        {
            var manifest = BundleManifest.Parse(File.ReadAllBytes(manifestPath));
            var written = BundleBuilder.Build(output, folder, manifest);
            // Must follow Build, which moves the finished file to the output path only at its end;
            // before that the length would be missing or stale.
            Console.WriteLine($"{output}: {written.assets.Count} assets, {new FileInfo(output).Length} bytes");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            Console.Error.WriteLine($"bundle: {output}: {e.Message}");
            return 1;
        }
    }
}
