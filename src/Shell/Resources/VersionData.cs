namespace Shell.Resources;

/// <summary>One entry of the version file: an application version and the resource version it uses.</summary>
public struct VersionData
{
    public string? ExeVer;
    public string? DataVer;
}

/// <summary>One entry of the download-path file: a platform key and where its application is installed.</summary>
public struct APPPathData
{
    public string? Platform;
    public string? Url;
}
