using System.Text;
using Formats.Files;
using Formats.Content;

namespace ContentTools.Build;

/// <summary>
/// The Lua scripts of the content root: every *.lua below the demo's "lua" folder, encrypted, in
/// "LuaScripts/Lua/..." (the client installs list path P at data folder/P and loads scripts from
/// data folder/Lua), and the list "LuaScripts/LuaScripts.dat" of "path|MD5 of the encrypted file" lines.
/// </summary>
public static partial class LuaScriptsStep
{
    public const string SourceFolder = "lua";
    public const string ServerFolder = "LuaScripts";
    public const string ListFileName = ContentNames.LuaScriptsListFileName;
    /// <summary>Folder of the data folder that the client's script loader searches.</summary>
    public const string InstalledFolder = "Lua";

    /// <summary>The encrypted scripts by list path, made in memory so that bad input writes nothing.</summary>
    /// <exception cref="InvalidDataException">a script name cannot go into the list, or a script is not UTF-8</exception>
    /// <exception cref="DirectoryNotFoundException">the demo has no "lua" folder</exception>
    public static SortedDictionary<string, byte[]> Encrypt(string demoFolder, ScriptEncrypter cipher)
    {
        var source = Path.Combine(demoFolder, SourceFolder);
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"{source}: no such folder of Lua scripts");
        var scripts = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            var listPath = InstalledFolder + "/" + Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/');
            CheckListPath(listPath);
            try
            {
                scripts.Add(listPath, cipher.Encrypt(File.ReadAllBytes(file)));
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{file}: {e.Message}");
            }
        }
        return scripts;
    }

    /// <summary>Writes the scripts, then the list that names them, below <paramref name="contentRoot"/>.</summary>
    public static void Write(string contentRoot, SortedDictionary<string, byte[]> scripts)
    {
        var folder = Path.Combine(contentRoot, ServerFolder);
        var lines = new List<string>();
        foreach (var (listPath, encrypted) in scripts)
        {
            AtomicFile.Write(Path.Combine(folder, listPath), encrypted);
            lines.Add(listPath + "|" + ContentNames.MD5(encrypted));
        }
        AtomicFile.Write(Path.Combine(folder, ListFileName), new UTF8Encoding(false).GetBytes(string.Join("\n", lines)));
    }

    /// <summary>
    /// A list line is "path|MD5", the path goes into URLs, and the client installs only plain names: each
    /// segment letters, digits, ".", "-" and "_", not only dots. A name outside that would never install.
    /// </summary>
    internal static void CheckListPath(string listPath)
    {
        if (!listPath.Split('/').All(s => PlainSegment().IsMatch(s) && s.Trim('.').Length > 0))
            throw new InvalidDataException($"the script name \"{listPath}\" cannot be listed: each part of it must be letters, digits, \".\", \"-\" or \"_\"");
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial System.Text.RegularExpressions.Regex PlainSegment();
}
