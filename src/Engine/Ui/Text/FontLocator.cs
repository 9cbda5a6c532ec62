/*
 * Resolves a font path by trying sources in order and returning the first that passes IsUsable, or
 * null. Find starts the fc-match process through FcMatch only after the configured and known paths
 * fail. No result is cached, so each call checks the disk again.
 */
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Ui;

/// <summary>
/// Finds a font file: the configured path, else the places Debian's font packages install it, else what
/// fontconfig's fc-match names for the family. Only plain .ttf files count (collections do not load).
/// </summary>
public static class FontLocator
{
    public static readonly string[] MainFontPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
    public const string MainFontFamily = "DejaVu Sans";

    public static readonly string[] FallbackFontPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
    ];
    public const string FallbackFontFamily = "Droid Sans Fallback";

    public static string? Find(string? configured, IEnumerable<string> knownPaths, string family)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            if (IsUsable(configured)) return configured;
            // A bad configured path only warns; the search goes on below.
            Log.Warning($"Font not found or not a .ttf file: {configured}");
        }
        foreach (var path in knownPaths)
        {
            if (IsUsable(path)) return path;
        }
        var matched = FcMatch(family);
        // fc-match names its closest match even when the family is missing, so this can be another
        // font, or an .otf that IsUsable rejects.
        return matched != null && IsUsable(matched) ? matched : null;
    }

    private static bool IsUsable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);

    private static string? FcMatch(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}");
            // Passed as one argument, so the space in "DejaVu Sans" needs no quoting.
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process == null) return null;
            // Drained before WaitForExit, since a child blocked on a full output pipe would never
            // exit.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
