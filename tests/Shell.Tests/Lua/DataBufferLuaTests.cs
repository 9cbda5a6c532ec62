/*
 * These tests drive DataBuffer from Lua source in a real Lua state, so they cover the binding
 * layer as well as the byte format. The constructor binds the shell's table into a state made per
 * test, and Run executes a chunk and hands back its results. Script failures show up as a null
 * result plus a log entry, which is why both Run and the error test capture the log.
 */
using Engine.Logging;
using Formats.Buffers;
using LuaBridge;
using Shell.Lua;

namespace Shell.Tests.Lua;

/// <summary>The data buffer as the scripts reach it: through the shell's bindings, bytes as Lua strings.</summary>
public sealed class DataBufferLuaTests : IDisposable
{
    private readonly LuaState lua = new(Shell.Lua.EngineLuaLog.Instance);

    public DataBufferLuaTests() => lua.Bind(LuaBindings.Table());

    public void Dispose() => LuaTestState.DisposeBalanced(lua);

    private object?[] Run(string source)
    {
        // DoString returns null on a script error and only logs the reason, so the captured texts
        // become the assertion message.
        using var cap = Log.Capture();
        var results = lua.DoString(source);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    [Fact]
    public void Byte_strings_go_in_and_come_out_whole()
    {
        var results = Run("""
            local b = DataBuffer.New()
            b:WriteUInt16(37312)
            b:WriteBuffer("\0\255a")
            b:WriteBytes("\128\0")
            b:WriteString("中")
            local bytes = b:ToBytes()
            return type(bytes), #bytes, bytes:byte(1, -1)
            """);

        Assert.Equal("string", results[0]);
        Assert.Equal(13.0, results[1]);
        // 37312 is 0x91C0, written low byte first as C0 91. WriteBuffer puts a four-byte length,
        // 3, before its bytes, while WriteBytes and WriteString add no length. The Chinese
        // character becomes the two bytes A4 A4, so the total is 2 + 7 + 2 + 2 = 13.
        Assert.Equal(new byte[] { 0xC0, 0x91, 3, 0, 0, 0, 0, 0xFF, 0x61, 0x80, 0, 0xA4, 0xA4 },
            results[2..].Select(v => (byte)(double)v!).ToArray());
    }

    [Fact]
    public void A_byte_string_is_read_back_field_by_field()
    {
        var results = Run("""
            local r = DataBuffer.New("\192\145\3\0\0\0\0\255a\42\0\0\0\0\0\0\0\164\164")
            local code = r:ReadUInt16()
            local raw = r:ReadBuffer()
            local big = r:ReadInt64()
            local text = r:ReadString(2)
            return code, type(raw), #raw, raw:byte(1), raw:byte(2), raw:byte(3), big, text, r:ReadInt64(), r.length
            """);

        // ReadInt64 gives decimal text, not a number, and yields "0" once the data is used up.
        Assert.Equal(new object?[] { 37312.0, "string", 3.0, 0.0, 255.0, 97.0, "42", "中", "0", 0.0 }, results);
    }

    [Fact]
    public void No_data_gives_a_write_buffer_and_a_read_past_the_end_is_a_script_error()
    {
        Assert.Equal(new object?[] { 1.0 }, Run("local b = DataBuffer.New(nil) b:WriteByte(7) return #b:ToBytes()"));

        using var cap = Log.Capture();
        Assert.Null(lua.DoString("return DataBuffer.New(\"\\1\\2\"):ReadFloat()"));
        Assert.Contains(cap.Texts, t => t.StartsWith(LuaState.LuaErrorLog));
        // The first four bytes, low byte first, are 0x7FFFFFC7 = 2147483591, taken as the length;
        // only "abcd" remains to be read.
        Assert.Null(lua.DoString("return DataBuffer.New(\"\\199\\255\\255\\127abcd\"):ReadBuffer()"));
        Assert.Contains(cap.Texts, t => t.StartsWith(LuaState.LuaErrorLog) && t.Contains("2147483591 bytes wanted, 4 left"));
    }
}
