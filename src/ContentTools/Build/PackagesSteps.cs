namespace ContentTools.Build;

/// <summary>The bundles, the base packages and, when asked, the packaged folder of one build.</summary>
public static class PackagesSteps
{
    /// <summary>The package lists below the content root that the client fetches, and so the ones signed.</summary>
    public static readonly string[] ServedLists =
    [
        AndroidFolders.Resources + "/" + Formats.Content.ContentNames.ResourcesListName + ".dat",
        AndroidFolders.BasePackage + "/" + AndroidFolders.BasePackageListName + ".dat",
        AndroidFolders.PatchData + "/" + AndroidFolders.PatchDataListName + ".dat",
    ];

    /// <summary>Writes them below the content root, the served lists signed when a key is given; the number of packages.</summary>
    public static int Write(BuildOptions options, SortedDictionary<string, byte[]> scripts, NSec.Cryptography.Key? key)
    {
        var contentRoot = Path.Combine(options.OutFolder, options.ResourceVersion);
        var bundles = AssetBundlesStep.Build(options.DemoFolder, options.ContentVersion);
        if (bundles.Count == 0) return 0;
        var resourceList = AssetBundlesStep.List(bundles, options.ResourceVersion);
        var packages = BasePackagesStep.Build(bundles, resourceList);
        var packageList = BasePackagesStep.List(packages, options.ResourceVersion);
        AssetBundlesStep.Write(contentRoot, bundles, resourceList);
        BasePackagesStep.Write(contentRoot, packages, packageList);
        if (key is not null)
            foreach (var list in ServedLists) SigningStep.Sign(key, options.OutFolder, options.ResourceVersion + "/" + list);
        // The packaged folder is the application's own, read from disk, not fetched: it carries no signatures.
        if (options.PackagedFolder is { } packaged)
            PackagedStep.Write(packaged, resourceList, packages, packageList, scripts, PackagedStep.RoleIndex(options.DemoFolder), options.ResourceVersion);
        return packages.Count;
    }
}
