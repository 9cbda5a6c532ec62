/*
 * Tests how LuaLoader turns a script name into a path and then into bytes, and how a Lua state
 * reads scripts through it with DoFile and require. xUnit builds a new instance for each test, so
 * each one works in its own temp directory, made in the constructor and deleted in Dispose. The
 * tests write scripts or zip bundles there, add search paths or bundles to a loader, and compare
 * what comes back.
 */
using System.IO.Compression;
using System.Text;
using LuaBridge.Loader;

namespace LuaBridge.Tests.Loader;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lua-loader-" + Guid.NewGuid().ToString("N"));

    public LuaLoaderTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    private string Write(string relative, string text)
    {
        // Missing parent folders are created first, since WriteAllText does not make them. It
        // writes UTF-8 without a byte order mark, so a test that wants one must put it in the
        // text.
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The second argument is the decoder applied to the bytes read; this one hands them back
    /// unchanged.
    /// </summary>
    private static LuaLoader Plain(bool bundles = false) => new(bundles, b => b);

    [Fact]
    public void A_search_path_that_is_not_rooted_is_refused_with_its_text()
    {
        var e = Assert.Throws<LuaException>(() => Plain().AddSearchPath("Lua/Scripts"));
        Assert.Equal("Lua/Scripts is not a full path", e.Message);
    }

    [Fact]
    public void Names_resolve_through_the_search_paths_in_the_order_added()
    {
        var first = Write("a/Logic/Game.lua", "-- a");
        Write("b/Logic/Game.lua", "-- b");
        var onlyB = Write("b/Logic/Net.lua", "-- b");
        var loader = Plain();
        loader.AddSearchPath(Path.Combine(_root, "a"));
        // The backslash has to come back as a forward slash in searchPaths, where each entry also
        // gains "/?.lua".
        loader.AddSearchPath(_root + "\\b");

        // Both folders hold Logic/Game.lua, so the path added first wins. Logic/Net exists only
        // under b, so the search must go on past a.
        Assert.Equal(first, loader.FindFile("Logic/Game"));
        Assert.Equal(first, loader.FindFile("Logic/Game.lua"));
        Assert.Equal(onlyB, loader.FindFile("Logic/Net"));
        Assert.Null(loader.FindFile("Logic/None"));
        Assert.Null(loader.FindFile(""));
        Assert.Equal(new[] { _root + "/a/?.lua", _root + "/b/?.lua" }, loader.searchPaths);
    }

    [Fact]
    public void A_rooted_name_is_used_as_it_is_with_the_extension_added()
    {
        var loader = Plain();
        // Nothing creates this file, yet FindFile returns its path: a rooted name is not checked
        // against the disk. The absence shows only in ReadFile, as null.
        Assert.Equal("/x/y.lua", loader.FindFile("/x/y"));
        Assert.Equal("/x/y.lua", loader.FindFile("/x/y.lua"));
        Assert.Null(loader.ReadFile("/x/y"));
    }

    [Fact]
    public void The_read_drops_a_byte_order_mark_and_passes_decoder_errors_through()
    {
        Write("s/Bom.lua", "\uFEFFreturn 1");
        var loader = Plain();
        loader.AddSearchPath(Path.Combine(_root, "s"));
        Assert.Equal(Encoding.UTF8.GetBytes("return 1"), loader.ReadFile("Bom"));

        // A decoder failure must reach the caller with its own type and message, not turn into the
        // null that means a missing script.
        var refusing = new LuaLoader(false, _ => throw new InvalidDataException("not a ciphertext"));
        refusing.AddSearchPath(Path.Combine(_root, "s"));
        Assert.Equal("not a ciphertext", Assert.Throws<InvalidDataException>(() => refusing.ReadFile("Bom")).Message);
    }

    [Fact]
    public void Bundle_mode_reads_entries_from_the_bundles_in_order_and_ignores_loose_files()
    {
        Write("loose/Logic/Game.lua", "return 'loose'");
        var one = MakeBundle("one.bnd", ("Logic/Game.lua", "return 'one'"));
        var two = MakeBundle("two.bnd", ("Logic/Game.lua", "return 'two'"), ("Logic/Only.lua", "return 'only'"));
        // The using closes the bundles before Dispose deletes the directory they sit in.
        using var loader = Plain(bundles: true);
        loader.AddSearchPath(Path.Combine(_root, "loose"));
        // A bundle that does not exist is passed over without an exception, and the ones added
        // after it still work.
        loader.AddBundle(Path.Combine(_root, "missing.bnd"));
        loader.AddBundle(one);
        loader.AddBundle(two);
        Assert.Equal("return 'one'", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game.lua")!));
        Assert.Equal("return 'only'", Encoding.UTF8.GetString(loader.ReadFile("Logic/Only")!));
        Assert.Null(loader.ReadFile("Logic/None"));

        // Bundles stay open: a read after the file is gone still finds the entry.
        File.Delete(two);
        Assert.Equal("return 'only'", Encoding.UTF8.GetString(loader.ReadFile("Logic/Only")!));
    }

    [Fact]
    public void Script_bytes_reach_Lua_byte_for_byte_whatever_their_encoding()
    {
        // Neither array is valid UTF-8, so a detour through a string would alter it. The zero byte
        // in notUtf8 would also cut the value short if it were read as a C string.
        byte[] big5 = [0xA4, 0xA4, 0xA4, 0xE5], notUtf8 = [0xFF, 0xFE, 0x80, 0x00, 0xC3];
        byte[] Script(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        var q = "\""u8.ToArray();
        File.WriteAllBytes(Path.Combine(_root, "Big5.lua"), Script("return "u8.ToArray(), q, big5, q));
        File.WriteAllBytes(Path.Combine(_root, "Bom.lua"), Script([0xEF, 0xBB, 0xBF], "return "u8.ToArray(), q, big5, q));
        // Lua's decimal escapes spell FF FE 80 00, while C3 stands raw in the source. The script
        // returns them as two values, which joined must equal notUtf8.
        File.WriteAllBytes(Path.Combine(_root, "Raw.lua"), Script("return \"\\255\\254\\128\\0\", "u8.ToArray(), q, [0xC3], q));
        using var lua = new LuaTestState();
        var loader = Plain();
        loader.AddSearchPath(_root);
        lua.State.UseLoader(loader);

        Assert.Equal(big5, lua.State.DoFile("Big5")![0]);
        Assert.Equal(big5, lua.State.DoFile("Bom")![0]);
        var raw = lua.State.DoFile("Raw")!;
        Assert.Equal(notUtf8, Script((byte[])raw[0]!, (byte[])raw[1]!));
    }

    private string MakeBundle(string name, params (string Entry, string Text)[] entries)
    {
        var path = Path.Combine(_root, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so the writer must close
            // at the end of each pass, before the next CreateEntry.
            using var w = new StreamWriter(zip.CreateEntry(entry).Open());
            w.Write(text);
        }
        return path;
    }

    [Fact]
    public void DoFile_and_require_read_through_the_loader_and_refuse_bytecode()
    {
        // require turns the dot into a folder separator, so 'Logic.Util' is read from
        // Logic/Util.lua; DoFile is given the slash form.
        Write("s/Logic/Game.lua", "local util = require 'Logic.Util' return util.twice(21)");
        Write("s/Logic/Util.lua", "return { twice = function(x) return x * 2 end }");
        using var lua = new LuaTestState();
        var loader = Plain();
        loader.AddSearchPath(Path.Combine(_root, "s"));
        lua.State.UseLoader(loader);
        Assert.Equal(42.0, lua.State.DoFile("Logic/Game")![0]);

        var dumped = lua.First("return string.dump(function() return 1 end)");
        File.WriteAllBytes(Path.Combine(_root, "s/Dumped.lua"), dumped as byte[] ?? Encoding.UTF8.GetBytes((string)dumped!));
        var r = lua.Run("return pcall(require, 'Dumped')");
        Assert.Equal(false, r[0]);
        Assert.Contains("wrong mode", (string)r[1]!);

        using var cap = Log.Capture();
        // DoFile answers a missing script with null and one log entry, so the capture must already
        // be open. require raises instead, which pcall turns into a message.
        Assert.Null(lua.State.DoFile("Logic/Missing"));
        Assert.Equal(new[] { LuaState.MissingScriptLog + "Logic/Missing" }, cap.Texts);
        Assert.Contains("no script 'Nope'", (string)lua.Run("return pcall(require, 'Nope')")[1]!);
    }
}
