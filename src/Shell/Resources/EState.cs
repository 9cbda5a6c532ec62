namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>The service-wide state; the numbers are fixed (1 to 4 are not used).</summary>
    public enum EState : byte
    {
        Normal = 0,
        Downloading = 5,
        Downloaded = 6,
        LoadCheckError = 7,
        LoadDataError = 8,
        DepressError = 9,
        SaveDataError = 10,
    }
}
