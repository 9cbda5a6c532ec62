namespace Shell.Roles;

/// <summary>Resources shipped inside the application: files below its "Resources" folder.</summary>
public static class BuiltInResources
{
    public static string folder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The bytes of resource <paramref name="name"/> ("FirstPack/JMA_FIRSTPACK"); a name leading outside the folder is refused.</summary>
    public static byte[] ReadAllBytes(string name)
    {
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, name));
        if (!path.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"Built-in resource name {name} leads outside the resources folder");
        return File.ReadAllBytes(path);
    }
}
