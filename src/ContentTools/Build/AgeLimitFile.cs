using Formats.Files;

namespace ContentTools.Build;

/// <summary>"AgeLimit.dat" beside the version files: the client shows its age-rating icon exactly when it reads "1".</summary>
public static class AgeLimitFile
{
    public const string FileName = "AgeLimit.dat";

    public static void Write(string outFolder) => AtomicFile.Write(Path.Combine(outFolder, FileName), "1"u8.ToArray());
}
