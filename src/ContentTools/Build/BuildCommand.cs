/*
 * Turns a command line into a content tree in two stages. Parse checks the arguments and folds
 * them into one immutable BuildOptions, and Run hands that record to the build steps. Run first
 * makes the scripts, image packs and packed files in memory, then loads the signing key, and only
 * then starts writing below OUT/VERSION. The same key signs the lists of several steps, so it
 * stays open until the last of them is done. The exit code is 0 for success or help, 1 for a
 * failed build and 2 for arguments Parse refuses.
 */
using System.Text.RegularExpressions;

namespace ContentTools.Build;

/// <summary>
/// <c>build DEMO OUT</c>: writes the content-server tree of the demo into OUT: the version files, and below
/// OUT/VERSION the encrypted Lua scripts and their list. Everything is checked and made in memory first, so
/// bad input writes nothing; each file goes to a temporary name and is renamed into place.
/// </summary>
public sealed partial class BuildCommand : IToolCommand
{
    public string Name => "build";

    public string Usage =>
        "build DEMO OUT [--resource-version V] [--app-version V] [--app-url URL] [--script-key TEXT16] [--script-iv TEXT16] [--signing-key FILE] [--content-version 1|2] [--packaged DIR]";

    public int Run(string[] args)
    {
        if (args is ["--help"])
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }
        if (Parse(args) is not { } options)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        try
        {
            var scripts = LuaScriptsStep.Encrypt(options.DemoFolder, new ScriptEncrypter(options.ScriptKey, options.ScriptIV));
            // Image packs enter by list path, so "ETCPmg/ui.pmg" is compressed and listed in
            // "ETCPmg.dat" beside the files from "packed/ETCPmg".
            var packed = ResourcesPackedStep.Build(options.DemoFolder, ImagePacksStep.Build(options.DemoFolder));
            // Loaded after the two steps above because a missing key file is created here: input
            // they reject leaves no new key behind. Null leaves the lists unsigned.
            using var key = options.SigningKeyFile is { } keyFile ? SigningStep.LoadOrCreateKey(keyFile) : null;
            LuaScriptsStep.Write(Path.Combine(options.OutFolder, options.ResourceVersion), scripts);
            // Signing follows the write of the list. The path starts at OUT and includes the
            // version, as in "1.0.0/LuaScripts/LuaScripts.dat".
            if (key is not null) SigningStep.Sign(key, options.OutFolder, options.ResourceVersion + "/" + LuaScriptsStep.ServerFolder + "/" + LuaScriptsStep.ListFileName);
            ResourcesPackedStep.Write(options.OutFolder, options.ResourceVersion, packed, key);
            // Leaves out the role list and archives, which PackagedStep supplies through
            // PackagesSteps.Write below.
            if (options.PackagedFolder is { } packagedFolder) ResourcesPackedStep.WritePackaged(packagedFolder, packed);
            VersionFiles.Write(options.OutFolder, options, key);
            AgeLimitFile.Write(options.OutFolder);
            var packages = PackagesSteps.Write(options, scripts, key);
            Console.WriteLine($"build: {scripts.Count} Lua scripts of resource version {options.ResourceVersion} for application {options.AppVersion} in {options.OutFolder}");
            Console.WriteLine($"build: {packages} packages of content version {options.ContentVersion}" + (options.PackagedFolder is { } p ? $", packaged folder {p}" : ""));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"build: {e.Message}");
            return 1;
        }
    }

    /// <summary>The options, or null when the arguments are not understood.</summary>
    public static BuildOptions? Parse(string[] args)
    {
        // Two folders plus name-value pairs always make an even count, so three arguments are
        // refused and args[i + 1] below stays in range.
        if (args.Length < 2 || args.Length % 2 != 0 || args[0].StartsWith("--") || args[1].StartsWith("--")) return null;
        var options = new BuildOptions { DemoFolder = args[0], OutFolder = args[1] };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 2; i < args.Length; i += 2)
        {
            var (name, value) = (args[i], args[i + 1]);
            // A repeated option is refused even when both values agree.
            if (!seen.Add(name)) return null;
            switch (name)
            {
                // A value that fails its guard falls to the default case and rejects the whole
                // command line. The pattern alone would admit "..", which would put the tree
                // outside OUT.
                case "--resource-version" when FolderName().IsMatch(value) && value is not ("." or ".."):
                    options = options with { ResourceVersion = value };
                    break;
                case "--app-version" when value.Length > 0:
                    options = options with { AppVersion = value };
                    break;
                case "--app-url" when Uri.TryCreate(value, UriKind.Absolute, out _):
                    options = options with { AppUrl = value };
                    break;
                case "--script-key":
                    options = options with { ScriptKey = value };
                    break;
                case "--script-iv":
                    options = options with { ScriptIV = value };
                    break;
                case "--signing-key" when value.Length > 0:
                    options = options with { SigningKeyFile = value };
                    break;
                case "--content-version" when value is "1" or "2":
                    options = options with { ContentVersion = int.Parse(value) };
                    break;
                case "--packaged" when value.Length > 0:
                    options = options with { PackagedFolder = value };
                    break;
                default:
                    return null;
            }
        }
        return options;
    }

    /// <summary>The resource version becomes one folder name of the content tree.</summary>
    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex FolderName();
}
