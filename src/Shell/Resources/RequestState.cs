using Formats.Bundles;

namespace Shell.Resources;

/// <summary>One file of a web-loader batch: the list entry, where it comes from and where its download is kept
/// (the download itself writes through a temporary name of its own and renames only a complete, verified file).</summary>
public sealed class RequestState
{
    public BundleInfo bundleInfo;
    public string loadPath;
    public string savePath;
    /// <summary>True: a files pack; false: an LZ4-compressed engine bundle.</summary>
    public bool isPackage;
    public bool isDownload;
    /// <summary>Called once the file is installed and verified.</summary>
    public Action<BundleInfo>? callback;

    public RequestState(BundleInfo bundleInfo, string loadPath, string savePath, bool isPackage, Action<BundleInfo>? callback)
    {
        this.bundleInfo = bundleInfo;
        this.loadPath = loadPath;
        this.savePath = savePath;
        this.isPackage = isPackage;
        this.callback = callback;
    }
}
