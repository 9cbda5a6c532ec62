/*
 * Reads the optional dependencies, has BundleManifestStep index the bundles below the root and
 * write the result, and exits with 0 on success or help, 2 on a wrong argument count or 1 on a
 * file, access or data error.
 */
namespace ContentTools.Bundle;

/// <summary>`bundle-manifest OUT ROOT [DEPENDENCIES.json]`: the root manifest bundle of the bundles below ROOT.</summary>
public sealed class BundleManifestCommand : IToolCommand
{
    public string Name => "bundle-manifest";
    public string Usage => "bundle-manifest OUT ROOT [DEPENDENCIES.json]";

    public int Run(string[] args)
    {
        if (args is ["--help"])
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }
        if (args.Length is not (2 or 3))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var (output, root) = (args[0], args[1]);
        try
        {
            // Without a third argument the map is empty, so each bundle is listed with no
            // dependencies. ReadDependencies turns malformed JSON into InvalidDataException, which
            // the catch below covers.
            var dependencies = args.Length == 3 ? BundleManifestStep.ReadDependencies(args[2]) : new();
            var index = BundleManifestStep.Write(output, root, dependencies);
            Console.WriteLine($"{output}: {index.bundles.Count} bundles");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"bundle-manifest: {output}: {e.Message}");
            return 1;
        }
    }
}
