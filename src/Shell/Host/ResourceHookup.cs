using Shell.Compression;
using Shell.Resources;

namespace Shell.Host;

/// <summary>Gives the resource service its compression jobs, before its first start.</summary>
internal static class ResourceHookup
{
    public static void Install() => VeyResourceManager.decompressor ??= new ResourceDecompressor();
}
