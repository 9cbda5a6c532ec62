/*
 * Runs the build command on a small demo tree in a temporary folder and checks what it leaves in
 * the output folder: scripts, their list, version files and signatures. The constructor writes the
 * demo, Build runs the command in this process and returns its exit code, and OutFiles lists the
 * result. Scripts are decrypted with the openssl program, so the format is checked by something
 * other than the project's own code. Exit code 0 means built, 1 a build that failed on its input,
 * and 2 arguments that were not understood.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentTools.Build;
using Shell.Resources.Utilities;
using Formats.Signing;

namespace ContentTools.Tests.Build;

/// <summary>
/// xUnit makes a new instance for each test case, so each case starts with its own fresh demo and
/// Dispose removes it together with the output.
/// </summary>
public sealed class BuildCommandTests : IDisposable
{
    /// <summary>
    /// Starts with a byte order mark and holds a non-ASCII letter, so the decryption test can see
    /// that the mark is dropped while the rest of the UTF-8 text survives.
    /// </summary>
    private const string Game = "\uFEFFGame = {}\nfunction Game.Start() print('xin chào') end\n";
    private const string Network = "Network = {}\n";
    private const string Util = "return { answer = 42 }\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("content-build-").FullName;

    public BuildCommandTests()
    {
        WriteScript("Logic/Game.lua", Encoding.UTF8.GetBytes(Game));
        WriteScript("Logic/Network.lua", Encoding.UTF8.GetBytes(Network));
        WriteScript("Common/util.lua", Encoding.UTF8.GetBytes(Util));
        // Not a .lua file: the expected tree and list leave it out.
        WriteScript("Common/notes.txt", "not a script"u8.ToArray());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Demo => Path.Combine(_folder, "demo");
    private string Out => Path.Combine(_folder, "out");
    private string Root => Path.Combine(Out, BuildOptions.DefaultResourceVersion, "LuaScripts");

    private void WriteScript(string relative, byte[] bytes)
    {
        var path = Path.Combine(Demo, "lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private int Build(params string[] options) => new BuildCommand().Run([Demo, Out, .. options]);

    /// <summary>
    /// Ordinal order keeps the listing the same under every culture. A missing output folder gives
    /// an empty array, so the tests for refused input pass whether or not the folder was made, as
    /// long as it holds no file.
    /// </summary>
    private string[] OutFiles() => Directory.Exists(Out)
        ? Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Out, f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    [Fact]
    public void The_tree_holds_the_version_files_the_encrypted_scripts_and_their_list()
    {
        Assert.Equal(0, Build());

        Assert.Equal(
            ["1.0.0/LuaScripts/Lua/Common/util.lua", "1.0.0/LuaScripts/Lua/Logic/Game.lua", "1.0.0/LuaScripts/Lua/Logic/Network.lua",
             "1.0.0/LuaScripts/LuaScripts.dat",
             // a demo without packed files still gets every packed list, empty
             "1.0.0/ResourcesPacked/CompreseData.dat", "1.0.0/ResourcesPacked/Data.dat", "1.0.0/ResourcesPacked/ETCJmg.dat",
             "1.0.0/ResourcesPacked/ETCPmg.dat", "1.0.0/ResourcesPacked/Ensign.dat", "1.0.0/ResourcesPacked/Jma.dat", "1.0.0/ResourcesPacked/Sty.dat",
             "APP_DownloadPath.dat", "AgeLimit.dat", "ResourcePath_ANDROID.dat"],
            OutFiles());
        Assert.Equal("1", File.ReadAllText(Path.Combine(Out, "AgeLimit.dat")));

        var list = File.ReadAllText(Path.Combine(Root, "LuaScripts.dat"));
        var lines = list.Split('\n');
        // The list has no trailing newline: splitting would otherwise give a fourth, empty path
        // and this comparison would fail.
        Assert.Equal(["Lua/Common/util.lua", "Lua/Logic/Game.lua", "Lua/Logic/Network.lua"], lines.Select(l => l.Split('|')[0]));
        foreach (var line in lines)
        {
            var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Matches("^[0-9A-F]{32}$", md5);
            // The sum is taken over the encrypted file as served, not over the script's source
            // text, so a change of key changes the list too.
            Assert.Equal(ExtensionUtil.MD5(File.ReadAllBytes(Path.Combine(Root, path))), md5);
        }
        // Checked on the raw bytes because File.ReadAllText drops a byte order mark and would hide
        // it.
        Assert.False(File.ReadAllBytes(Path.Combine(Root, "LuaScripts.dat")).AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
    }

    [Fact]
    public void The_version_files_are_the_json_arrays_the_client_reads()
    {
        Assert.Equal(0, Build("--resource-version", "2.3.1", "--app-url", "https://example.test/app"));

        using var versions = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Out, "ResourcePath_ANDROID.dat")));
        var version = Assert.Single(versions.RootElement.EnumerateArray());
        // No option here sets ExeVer, so 1.4 is what the build writes by itself, while DataVer
        // follows --resource-version.
        Assert.Equal("1.4", version.GetProperty("ExeVer").GetString());
        Assert.Equal("2.3.1", version.GetProperty("DataVer").GetString());

        using var paths = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Out, "APP_DownloadPath.dat")));
        var app = Assert.Single(paths.RootElement.EnumerateArray());
        Assert.Equal("VN_Android", app.GetProperty("Platform").GetString());
        Assert.Equal("https://example.test/app", app.GetProperty("Url").GetString());

        // Parsing accepts any layout, so the indentation and the place of ExeVer as first property
        // are checked on the text. Line endings are normalised first to let the check hold on
        // every platform.
        Assert.StartsWith("[\n  {\n    \"ExeVer\"", File.ReadAllText(Path.Combine(Out, "ResourcePath_ANDROID.dat")).ReplaceLineEndings("\n"));
        // The resource version also names the folder that holds the scripts, so DataVer and the
        // folder must change together.
        Assert.True(File.Exists(Path.Combine(Out, "2.3.1", "LuaScripts", "LuaScripts.dat")));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("0123456789abcdef", "fedcba9876543210")]
    public void OpenSSL_decrypts_each_script_to_its_text_without_a_byte_order_mark(string? key, string? iv)
    {
        // The null case passes no key options and then decrypts with the BuildOptions defaults,
        // which shows that the build falls back to those same values.
        Assert.Equal(0, key is null ? Build() : Build("--script-key", key, "--script-iv", iv!));
        key ??= BuildOptions.DefaultScriptKey;
        iv ??= BuildOptions.DefaultScriptIV;

        foreach (var (path, text) in new[] { ("Lua/Logic/Game.lua", Game.TrimStart('\uFEFF')), ("Lua/Logic/Network.lua", Network), ("Lua/Common/util.lua", Util) })
        {
            var plain = OpenSslDecrypt(Path.Combine(Root, path), key, iv);
            // Bytes are compared, not strings, so a leftover mark or a changed encoding cannot go
            // unnoticed.
            Assert.Equal(Encoding.UTF8.GetBytes(text), plain);
        }
    }

    [Fact]
    public void A_script_that_is_not_UTF_8_is_carried_byte_for_byte()
    {
        // 0xA4 is a continuation byte with no lead byte before it and 0xFF never occurs in UTF-8.
        // Decoding and encoding this script as text would replace those bytes, so the build has to
        // carry it as raw bytes.
        byte[] big5 = [.. "Chat = '"u8, 0xA4, 0xA4, 0xA4, 0xE5, 0xFF, .. "'\n"u8];
        WriteScript("Logic/Big5.lua", big5);
        Assert.Equal(0, Build());
        Assert.Equal(big5, OpenSslDecrypt(Path.Combine(Root, "Lua/Logic/Big5.lua"), BuildOptions.DefaultScriptKey, BuildOptions.DefaultScriptIV));
    }

    [Fact]
    public void A_second_build_gives_the_same_bytes_so_installed_scripts_stay_current()
    {
        Assert.Equal(0, Build());
        // Reads the contents in the sorted order of OutFiles, so the two arrays line up file by
        // file. A file added or lost by the second build changes the array length and fails the
        // comparison.
        var first = OutFiles().Select(f => File.ReadAllBytes(Path.Combine(Out, f))).ToArray();
        // The damaged list shows that a rebuild replaces an existing file instead of keeping it or
        // adding to it.
        File.WriteAllText(Path.Combine(Root, "LuaScripts.dat"), "a damaged list from before");

        Assert.Equal(0, Build());

        Assert.Equal(first, OutFiles().Select(f => File.ReadAllBytes(Path.Combine(Out, f))).ToArray());
        // A .tmp file left in the output would be served along with the content.
        Assert.DoesNotContain(OutFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The list separates path and sum with '|' and entries with a newline, so a name holding
    /// either would be read back as something else. The other names are refused in the same way,
    /// before any file is written.
    /// </summary>
    [Theory]
    [InlineData("Logic/a|b.lua")]
    [InlineData("Logic/ padded.lua")]
    [InlineData("Logic/back\\slash.lua")]
    [InlineData("Logic/line\nbreak.lua")]
    [InlineData("Logic/a#b.lua")]
    [InlineData("Logic/dấu.lua")]
    public void A_script_name_that_the_list_cannot_carry_fails_the_build_and_writes_nothing(string name)
    {
        WriteScript(name, "x = 1"u8.ToArray());
        Assert.Equal(1, Build());
        Assert.Empty(OutFiles());
    }

    [Fact]
    public void A_demo_without_a_lua_folder_fails_the_build()
    {
        // The constructor has already written the scripts, so the folder must be removed for this
        // case.
        Directory.Delete(Path.Combine(Demo, "lua"), recursive: true);
        Assert.Equal(1, Build());
        Assert.Empty(OutFiles());
    }

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, because AES-128 needs a key and an
    /// initialisation vector of exactly 16 bytes.
    /// </summary>
    [Theory]
    [InlineData("--script-key", "short")]
    [InlineData("--script-iv", "0123456789abcdefX")]
    [InlineData("--script-key", "đ123456789abcdef")]   // 16 characters but 17 bytes
    public void A_key_or_iv_that_is_not_16_bytes_fails_the_build(string option, string value)
    {
        Assert.Equal(1, Build(option, value));
        Assert.Empty(OutFiles());
    }

    [Theory]
    [InlineData("--resource-version", "..")]
    [InlineData("--resource-version", "../escape")]
    [InlineData("--resource-version", "a/b")]
    [InlineData("--resource-version", "")]
    [InlineData("--app-url", "not a url")]
    [InlineData("--unknown", "x")]
    [InlineData("--script-key")]
    public void Options_that_are_not_understood_show_the_usage(params string[] options)
    {
        // Code 2 tells a mistake in the arguments from code 1, a failed build. The version cases
        // "..", "../escape" and "a/b" would otherwise lead the version folder out of its place or
        // split it in two.
        Assert.Equal(2, Build(options));
        Assert.Empty(OutFiles());
        Assert.Null(BuildCommand.Parse(["only-one"]));
        // Parse returns null for arguments it does not accept, here a missing output folder and an
        // option given twice.
        Assert.Null(BuildCommand.Parse([Demo, Out, "--app-version", "1", "--app-version", "2"]));
    }

    /// <summary>
    /// Needs openssl on the PATH. It takes key and vector as hex, so the text is turned into UTF-8
    /// bytes first: "0123" becomes 30313233.
    /// </summary>
    private static byte[] OpenSslDecrypt(string file, string key, string iv)
    {
        static string Hex(string s) => Convert.ToHexString(Encoding.UTF8.GetBytes(s));
        var start = new ProcessStartInfo("openssl", ["enc", "-d", "-aes-128-cbc", "-K", Hex(key), "-iv", Hex(iv), "-in", file])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        using var plain = new MemoryStream();
        // Output is read before WaitForExit, since a process that fills its output pipe waits for
        // a reader and would not exit. The base stream is used because the plain text may not be
        // valid UTF-8.
        process.StandardOutput.BaseStream.CopyTo(plain);
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // On failure the assertion shows what openssl itself reported.
        Assert.True(process.ExitCode == 0, error);
        return plain.ToArray();
    }

    [Fact]
    public void With_a_signing_key_the_version_files_and_the_list_carry_signatures_by_a_key_made_once()
    {
        // The keys folder does not exist yet, so the build has to create it along with the key
        // pair.
        var keyFile = Path.Combine(_folder, "keys", "content.key");
        Assert.Equal(0, Build("--signing-key", keyFile));
        var publicKey = ContentSignature.ImportPublicKey(File.ReadAllText(keyFile + SigningStep.PublicKeyExtension));
        var privateKey = File.ReadAllBytes(keyFile);

        string[] signed = ["ResourcePath_ANDROID.dat", "APP_DownloadPath.dat", "1.0.0/LuaScripts/LuaScripts.dat"];
        foreach (var name in signed)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Out, name));
            var signature = File.ReadAllBytes(Path.Combine(Out, name + ContentSignature.Extension));
            Assert.True(ContentSignature.Verify(publicKey, name, bytes, signature), name);
            // The name is part of what is signed: the same bytes and signature must fail under
            // another path, or a list could be served in place of another.
            Assert.False(ContentSignature.Verify(publicKey, "r0/" + name, bytes, signature), name + " under another name");
        }
        // The private key may be read and written by its owner only. Windows has no Unix file
        // modes, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        Assert.Equal(0, Build("--signing-key", keyFile));
        Assert.Equal(privateKey, File.ReadAllBytes(keyFile));     // the pair is made once and reused
        // The public key read after the first build still verifies the second build's signature,
        // so clients holding it need no new one.
        Assert.True(ContentSignature.Verify(publicKey, signed[0], File.ReadAllBytes(Path.Combine(Out, signed[0])),
            File.ReadAllBytes(Path.Combine(Out, signed[0] + ContentSignature.Extension))));
    }

    [Fact]
    public void A_signing_key_file_that_holds_no_key_fails_the_build_and_writes_nothing()
    {
        // A file that exists but holds no key must not be taken for a missing one, which the build
        // would answer by making a new pair.
        var keyFile = Path.Combine(_folder, "content.key");
        File.WriteAllText(keyFile, "not a key");

        Assert.Equal(1, Build("--signing-key", keyFile));
        Assert.Empty(OutFiles());
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        Assert.Equal(0, new BuildCommand().Run(["--help"]));
        Assert.Empty(OutFiles());
    }
}
