namespace Shell.Roles;

/// <summary>Result of <see cref="ImagePacker.PackImage"/>; only Success, FailedToPackImage and FailedToSaveImage occur.</summary>
public enum FailCode
{
    Success = 0,
    FailedParsingArguments = 1,
    ImageExporter = 2,
    MapExporter = 3,
    NoImages = 4,
    ImageNameCollision = 5,
    FailedToLoadImage = 6,
    FailedToPackImage = 7,
    FailedToCreateImage = 8,
    FailedToSaveImage = 9,
    FailedToSaveMap = 10,
}
