using System.Security.Cryptography;
using ContentTools.Build;

namespace Shell.App.Tests.Content;

/// <summary>
/// A content tree built by <c>contenttools build</c> from the repository's demo, with a game script that runs
/// the demo's content update at start and quits when it ends, and extra image packs so that an update takes a
/// while. The tree is plain files, for any static server.
/// </summary>
public sealed class UpdateDemo : IDisposable
{
    public const string ResourceVersion = "1.0.0";
    public const string DoneLine = "E2E content update ";

    private static readonly string GameScript = """
        Game = {}
        require "Logic.ContentUpdate"
        function Game.Start()
            ContentUpdate.Run(Node.Find("UI"), function(ok)
                Util.Log("E2E content update " .. tostring(ok))
                Application.Quit()
            end)
        end
        function Game.Update() end
        function Game.OnApplicationFocus() end
        function Game.OnApplicationPause() end
        function Game.OnApplicationQuit() end
        """;

    private static readonly string NetworkScript = """
        Network = {}
        function Network.Start() end
        function Network.OnSocket() end
        function Network.Unload() end
        """;

    private readonly string _source = Directory.CreateTempSubdirectory("update-demo-src-").FullName;
    public readonly string Tree = Directory.CreateTempSubdirectory("update-demo-tree-").FullName;

    public static string RepositoryDemo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "demo", "lua"))) return Path.Combine(dir.FullName, "demo");
            throw new DirectoryNotFoundException("demo");
        }
    }

    /// <param name="imagePacks">extra files in "ETCJmg.dat", of <paramref name="imageBytes"/> each</param>
    public UpdateDemo(int imagePacks = 0, int imageBytes = 200 * 1024)
    {
        var logic = Directory.CreateDirectory(Path.Combine(_source, "lua", "Logic")).FullName;
        File.Copy(Path.Combine(RepositoryDemo, "lua", "Logic", "ContentUpdate.lua"), Path.Combine(logic, "ContentUpdate.lua"));
        File.WriteAllText(Path.Combine(logic, "Game.lua"), GameScript);
        File.WriteAllText(Path.Combine(logic, "Network.lua"), NetworkScript);
        Copy(Path.Combine(RepositoryDemo, "packed"), Path.Combine(_source, "packed"));
        Copy(Path.Combine(RepositoryDemo, "roles"), Path.Combine(_source, "roles"));
        var images = Directory.CreateDirectory(Path.Combine(_source, "packed", "ETCJmg")).FullName;
        var random = new Random(7);
        for (var i = 0; i < imagePacks; i++)
        {
            // Half noise, half a repeated run: compressible as images are, not trivially.
            var bytes = new byte[imageBytes];
            random.NextBytes(bytes.AsSpan(0, imageBytes / 2));
            bytes.AsSpan(imageBytes / 2).Fill((byte)i);
            File.WriteAllBytes(Path.Combine(images, $"pack_{i:D3}.jmg"), bytes);
        }
        var build = new BuildCommand().Run([_source, Tree, "--resource-version", ResourceVersion]);
        if (build != 0) throw new InvalidOperationException("the content build failed");
    }

    public string Packed => Path.Combine(Tree, ResourceVersion, ResourcesPackedStep.ServerFolder);

    /// <summary>Every line of every packed list: path, MD5 of the installed file and its size.</summary>
    public IEnumerable<(string path, string md5, long size)> Listed() =>
        ResourcesPackedStep.DataLists.Concat(ResourcesPackedStep.CompressedLists)
            .SelectMany(list => File.ReadAllText(Path.Combine(Packed, list)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Select(line => line.Split('|'))
            .Select(f => (f[0], f[1], long.Parse(f[2])));

    /// <summary>The client's arguments for a headless run against <paramref name="baseUrl"/> (ending in "/ebr/").</summary>
    public static string[] ClientArgs(string dataFolder, string baseUrl, string rootCertificate) =>
        ["--headless", "--data-folder", dataFolder, "--http-path", baseUrl, "--trusted-root-certificate", rootCertificate];

    public static string MD5Of(string path) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        foreach (var folder in new[] { _source, Tree })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
