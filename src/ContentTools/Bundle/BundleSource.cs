using Formats.Bundles;

namespace ContentTools.Bundle;

/// <summary>A bundle built in memory from a source folder with its "bundle.json": its bytes and its asset names.</summary>
public static class BundleSource
{
    public static (byte[] file, string[] assets) Build(string folder)
    {
        var manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(folder, BundleManifest.FileName)));
        var temporary = Path.GetTempFileName();
        try
        {
            var written = BundleBuilder.Build(temporary, folder, manifest);
            return (File.ReadAllBytes(temporary), written.assets.Select(a => a.name).ToArray());
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
