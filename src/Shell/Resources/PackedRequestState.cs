using Shell.Resources.Utilities;

namespace Shell.Resources;

/// <summary>One download of the packed loader: the URL, whether it has started, and its file.</summary>
public sealed class PackedRequestState
{
    public readonly string loadPath;
    public bool isDownload;
    /// <summary>The running download into the temporary ".lz4" file, while there is one.</summary>
    public ContentDownload? download;
    public readonly PackedResourceInfo packedResourceInfo;

    public PackedRequestState(PackedResourceInfo packedResourceInfo, string loadPath)
    {
        this.packedResourceInfo = packedResourceInfo;
        this.loadPath = loadPath;
    }

    /// <summary>Stops and forgets the download; its unfinished body file is removed with it.</summary>
    public void Clear()
    {
        download?.Dispose();
        download = null;
    }
}
