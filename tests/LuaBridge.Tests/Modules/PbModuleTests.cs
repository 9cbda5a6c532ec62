/*
 * Tests the pb Lua module against protoc, which runs as a child process. The constructor opens the
 * module, has protoc compile the two .proto fixtures into a descriptor set and passes that to
 * pb.load, so each test starts with the demo and legacy types known and pb as a global. Some tests
 * let one side encode and the other decode; the rest stay within pb to check round trips, errors
 * and type listings. protoc must be on the PATH, and the system must have /dev/stdout.
 */
using System.Diagnostics;
using LuaBridge.Modules;
using LuaBridge.Modules.Pb;

namespace LuaBridge.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Modules", "Fixtures");
    private readonly LuaTestState _lua = new();

    public PbModuleTests()
    {
        PbModule.Open(_lua.State);
        // Writing the set to standard output avoids a temp file. --include_imports adds the files
        // these two import, so the set is complete by itself.
        var set = Protoc(null, "-o", "/dev/stdout", "--include_imports", "item.proto", "legacy.proto");
        _lua.Run("pb = require 'pb'");
        Assert.Equal(true, _lua.State.CallFunction("pb.load", set)![0]);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns standard output as raw bytes, since a message is not text. Null input gives protoc
    /// an empty standard input, and a non-zero exit code fails the test with what protoc wrote to
    /// its error stream.
    /// </summary>
    private static byte[] Protoc(byte[]? input, params string[] args)
    {
        var psi = new ProcessStartInfo("protoc") { WorkingDirectory = Fixtures, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-I" + Fixtures);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (input is not null) p.StandardInput.BaseStream.Write(input);
        // Closing the stream marks the end of the input; without it protoc would keep waiting for
        // more when encoding or decoding.
        p.StandardInput.Close();
        using var output = new MemoryStream();
        // Both output pipes are drained at the same time, because protoc would block if one filled
        // up while only the other was being read. The Wait below makes the copy complete before
        // ToArray.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var err = p.StandardError.ReadToEnd();
        copy.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return output.ToArray();
    }

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    // A Lua string arrives as text when it is valid UTF-8, as bytes otherwise.
    private static byte[] AsBytes(object? v) => v as byte[] ?? Text((string)v!);

    [Fact]
    public void Decodes_what_protoc_encoded()
    {
        var bytes = Protoc(Text("""
            id: 42 name: "sword \303\251" counts: [1, 2, 300] kind: SHIELD
            tags { key: "a" value: 1 } tags { key: "b" value: -2 }
            inner { flag: true ratio: 0.25 } big: 9007199254740993 blob: "\000\001\377"
            parts { flag: true } parts { ratio: 2 } delta: -5
            """), "--encode=demo.Item", "item.proto");
        _lua.Run("""
            function Check(bytes)
              local t = pb.decode('demo.Item', bytes)
              return t.id, t.name, table.concat(t.counts, ','), t.kind, t.tags.a, t.tags.b,
                t.inner.flag, t.inner.ratio, t.big, t.blob, #t.parts, t.parts[2].ratio, t.delta
            end
            """);
        var r = _lua.State.CallFunction("Check", bytes)!;
        // Lua numbers arrive as doubles. big is 2^53 + 1, which no double holds exactly, so it
        // comes as text; blob contains FF, which is not valid UTF-8, so it comes as bytes.
        Assert.Equal(new object?[] { 42.0, "sword é", "1,2,300", "SHIELD", 1.0, -2.0, true, 0.25, "9007199254740993", new byte[] { 0, 1, 255 }, 2.0, 2.0, -5.0 }, r);
    }

    [Fact]
    public void Encodes_what_protoc_decodes()
    {
        var bytes = AsBytes(_lua.First("""
            return pb.encode('.demo.Item', {
              id = 7, name = 'shield', counts = { 5, 6 }, kind = 'SWORD', tags = { x = 3 },
              inner = { flag = true, ratio = 1.5 }, big = '-9007199254740993', blob = '\0\255', delta = -1,
            })
            """));
        var text = System.Text.Encoding.UTF8.GetString(Protoc(bytes, "--decode=demo.Item", "item.proto"));
        // Lines are looked up one by one, so field order and indentation do not matter. The blob
        // written in Lua as '\0\255' appears in protoc's octal form, \000\377.
        foreach (var line in new[] { "id: 7", "name: \"shield\"", "counts: 5", "counts: 6", "kind: SWORD", "key: \"x\"", "value: 3",
                     "flag: true", "ratio: 1.5", "big: -9007199254740993", "blob: \"\\000\\377\"", "delta: -1" })
            Assert.Contains(line, text);
    }

    [Fact]
    public void Round_trip_keeps_proto2_defaults_and_packed_lists()
    {
        var r = _lua.Run("""
            local bytes = pb.encode('legacy.Login', { account = 'me', flags = { 1, 2, 3 } })
            local t = pb.decode('legacy.Login', bytes)
            return t.account, t.level, #t.flags, t.flags[3]
            """);
        // level is not set by the script, so 7 is the default declared in the schema.
        Assert.Equal(new object?[] { "me", 7.0, 3.0, 3.0 }, r);
    }

    /// <summary>
    /// The escapes are decimal. \18 is field 2 with a length, and \200 has its top bit set,
    /// promising a further length byte that never comes. \8\1\8 ends after a tag with no value. \13
    /// is 1 * 8 + 5, field 1 with wire type 5, which does not fit the field's type.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('legacy.Login', { level = 1 })", "account is required")]
    [InlineData("pb.encode('demo.Item', { id = 1.5 })", "not a whole number")]
    [InlineData("pb.encode('demo.Item', { id = 2^40 })", "out of range")]
    [InlineData("pb.encode('demo.Item', { kind = 'AXE' })", "'AXE' is not a value")]
    [InlineData("pb.encode('demo.Item', { counts = 3 })", "expects a list")]
    [InlineData("pb.encode('demo.Nope', {})", "is not loaded")]
    [InlineData("pb.decode('demo.Item', '\\18\\200')", "pb.decode demo.Item")]
    [InlineData("pb.decode('demo.Item', '\\8\\1\\8')", "pb.decode demo.Item")]
    [InlineData("pb.decode('demo.Item', '\\13\\1\\2\\3\\4')", "wire type")]
    public void Bad_values_and_malformed_bytes_are_Lua_errors(string call, string message)
    {
        // pcall hands the error back as e. Were the call to succeed, e would hold its result and
        // the message check would fail.
        var e = _lua.First($"local ok, e = pcall(function() return {call} end) return e") as string;
        Assert.Contains(message, e);
    }

    [Fact]
    public void Types_and_fields_are_described()
    {
        // tostring is needed around default because table.concat refuses nil. select returns
        // everything from the third result on, but is cut to one value as it is not last in the
        // list.
        var r = _lua.Run("""
            local names = {}
            for name, base, kind in pb.types() do names[#names + 1] = name .. ':' .. kind end
            local fields = {}
            for name, number, type, default, label in pb.fields('legacy.Login') do
              fields[#fields + 1] = table.concat({ name, number, type, tostring(default), label }, ' ')
            end
            return table.concat(names, ','), table.concat(fields, ','), select(3, pb.type('demo.Kind')), pb.enum('demo.Kind', 2)
            """);
        Assert.Contains(".demo.Item:message", (string)r[0]!);
        Assert.Contains(".demo.Item.TagsEntry:map", (string)r[0]!);
        Assert.Contains(".demo.Kind:enum", (string)r[0]!);
        // Field order counts here, since the whole string is compared, while the type names above
        // may come in any order.
        Assert.Equal("account 1 string nil required,level 2 int32 7 optional,flags 3 uint32 nil packed", r[1]);
        Assert.Equal(new object?[] { "enum", "SHIELD" }, r[2..]);
    }

    [Fact]
    public void Proto_text_loads_too_and_clear_forgets_types()
    {
        // loadproto reports bad text as false plus a message instead of raising, so the first call
        // needs assert and the bad one needs no pcall.
        var r = _lua.Run("""
            assert(pb.loadproto('syntax = "proto3"; package t; message P { string s = 1; repeated int64 v = 2; }', 'p.proto'))
            local t = pb.decode('t.P', pb.encode('t.P', { s = 'x', v = { 1, 2 } }))
            local bad, err = pb.loadproto('message {', 'bad.proto')
            pb.clear('t.P')
            return t.s, #t.v, bad, type(err), pb.type('t.P'), pb.type('demo.Item') ~= nil
            """);
        Assert.Equal(new object?[] { "x", 2.0, false, "string", null, true }, r);
        // Without a name, clear also drops the types the constructor loaded; clearing 't.P' above
        // left demo.Item in place.
        _lua.Run("pb.clear()");
        Assert.Null(_lua.First("return pb.type('demo.Item')"));
    }
}
