namespace ContentTools.Build;

/// <summary>The bundles, the base packages and, when asked, the packaged folder of one build.</summary>
public static class PackagesSteps
{
    /// <summary>Writes them below the content root; the number of packages.</summary>
    public static int Write(BuildOptions options, SortedDictionary<string, byte[]> scripts)
    {
        var contentRoot = Path.Combine(options.OutFolder, options.ResourceVersion);
        var bundles = AssetBundlesStep.Build(options.DemoFolder, options.ContentVersion);
        if (bundles.Count == 0) return 0;
        var resourceList = AssetBundlesStep.List(bundles, options.ResourceVersion);
        var packages = BasePackagesStep.Build(bundles, resourceList);
        var packageList = BasePackagesStep.List(packages, options.ResourceVersion);
        AssetBundlesStep.Write(contentRoot, bundles, resourceList);
        BasePackagesStep.Write(contentRoot, packages, packageList);
        if (options.PackagedFolder is { } packaged)
            PackagedStep.Write(packaged, resourceList, packages, packageList, scripts, PackagedStep.RoleIndex(options.DemoFolder), options.ResourceVersion);
        return packages.Count;
    }
}
