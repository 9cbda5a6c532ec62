namespace Shell.Platform.Transfer;

/// <summary>The publisher's areas; each has its own base folder on the FTP server.</summary>
public enum EArea
{
    TW = 0,
    HK = 1,
    TH = 2,
    CN = 3,
    VN = 4,
}
