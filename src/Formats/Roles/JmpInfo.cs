namespace Formats.Roles;

/// <summary>Where one role picture record lies: archive, position, length and its frames-per-animation table.</summary>
public sealed class JmpInfo
{
    public const int JXT_SIZE = 80;

    /// <summary>0 = the archive built into the application; n ≥ 1 = the file "JMA_" + n (five digits) + ".jmxa".</summary>
    public ushort packageId;
    public int address;
    public int size;
    public byte[] jxtData = new byte[JXT_SIZE];

    public string fileName => FileNameOf(packageId);

    public static string FileNameOf(ushort packageId) => "JMA_" + packageId.ToString("D5") + ".jmxa";
}
