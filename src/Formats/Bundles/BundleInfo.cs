namespace Formats.Bundles;

/// <summary>
/// One package (name + ".zfp") or engine bundle (name + ".bnd") of a package list. Two entries of the
/// same name are the same version when their <see cref="crc"/> values are equal.
/// </summary>
public sealed class BundleInfo
{
    public string name { get; set; } = "";
    /// <summary>Where the source lay at build time; informational.</summary>
    public string path { get; set; } = "";
    /// <summary>CRC-32 of the installed file: the package as downloaded, or the bundle once decompressed.</summary>
    public long crc { get; set; }
    /// <summary>Bytes to download.</summary>
    public long size { get; set; }
    /// <summary>A build-side flag the client does not read.</summary>
    public bool late { get; set; }
    public List<string> assets { get; set; } = new();
    /// <summary>Bundles to load before this one.</summary>
    public List<string> dependencies { get; set; } = new();

    public BundleInfo()
    {
    }

    /// <summary>The lists are copied; with no <paramref name="assets"/> the bundle holds its own name.</summary>
    public BundleInfo(string name, string path, long crc, long size, bool late, IEnumerable<string>? assets, IEnumerable<string>? dependencies)
    {
        this.name = name;
        this.path = path;
        this.crc = crc;
        this.size = size;
        this.late = late;
        this.assets = assets is null ? [name] : [.. assets];
        this.dependencies = dependencies is null ? [] : [.. dependencies];
    }
}
