namespace Shell.Resources;

/// <summary>One packed file of an image-pack list: where it is recorded, where it goes, what it must be.</summary>
public sealed class PackedResourceInfo
{
    /// <summary>The list that names the file (for example "Jma.dat"); its local record notes the file once installed.</summary>
    public readonly string txtName;
    /// <summary>The file's relative path as the list writes it.</summary>
    public readonly string fileName;
    /// <summary>The final path of the decompressed file in the data folder.</summary>
    public readonly string depressSavePath;
    /// <summary>The temporary compressed file: <see cref="depressSavePath"/> + ".lz4".</summary>
    public readonly string loadSavePath;
    /// <summary>Bytes of the compressed file.</summary>
    public readonly int size;
    /// <summary>The listed MD5 of the decompressed file: nothing else is renamed into place or recorded.</summary>
    public readonly string md5;
    /// <summary>The listed length of the decompressed file.</summary>
    public readonly int depressSize;

    public PackedResourceInfo(string txtName, string fileName, string depressSavePath, string loadSavePath, int size, string md5, int depressSize)
    {
        this.txtName = txtName;
        this.fileName = fileName;
        this.depressSavePath = depressSavePath;
        this.loadSavePath = loadSavePath;
        this.size = size;
        this.md5 = md5;
        this.depressSize = depressSize;
    }
}
