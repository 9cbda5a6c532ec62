/*
 * Opens the native Lua modules in a fresh state and uses them from scripts, so a module that opens
 * but does not work fails as well. WithModules has to open them before a script calls require or
 * reads the bit global.
 */
using LuaBridge.Modules;

namespace LuaBridge.Tests.Modules;

public class NativeModuleTests
{
    /// <summary>
    /// The caller owns the returned state and must dispose it. The module name serves as the assert
    /// message, so a failure says which one did not open.
    /// </summary>
    private static LuaTestState WithModules()
    {
        var lua = new LuaTestState();
        foreach (var m in new[] { "lpeg", "bit", "socket.core", "mime.core", "cjson", "cjson.safe" })
            Assert.True(NativeModules.Open(lua.State, m), m);
        return lua;
    }

    /// <summary>
    /// lpeg matches from the start of the subject, so 'x=1' gives nil. bit results are signed
    /// 32-bit numbers, which makes 1 shifted left by 31 come out as -2147483648.
    /// </summary>
    [Theory]
    [InlineData("""
        local lpeg = require 'lpeg'
        local digits = lpeg.C(lpeg.R('09')^1)
        local pair = digits * '=' * digits
        local a, b = pair:match('12=345')
        return a .. '|' .. b .. '|' .. tostring(lpeg.match(pair, 'x=1'))
        """, "12|345|nil")]
    [InlineData("return bit.bxor(0xF0F0, 0x0FF0) .. ',' .. bit.band(-1, 0xFF) .. ',' .. bit.lshift(1, 31)", "65280,255,-2147483648")]
    [InlineData("""
        local cjson = require 'cjson'
        local t = cjson.decode(cjson.encode({ name = 'héllo', list = { 1, 2.5, true }, nested = { k = 'v' } }))
        return t.name .. ',' .. t.list[2] .. ',' .. tostring(t.list[3]) .. ',' .. t.nested.k
        """, "héllo,2.5,true,v")]
    [InlineData("""
        local safe = require 'cjson.safe'
        local v, err = safe.decode('{ broken')
        return tostring(v) .. ',' .. tostring(err ~= nil)
        """, "nil,true")]
    [InlineData("local core = require 'socket.core' local t = core.gettime() return type(t) == 'number' and t > 1e9", true)]
    [InlineData("local mime = require 'mime.core' return (mime.b64('hello'))", "aGVsbG8=")]
    public void Each_module_works_from_a_script(string source, object expected)
    {
        using var lua = WithModules();
        Assert.Equal(expected, lua.First(source));
    }

    [Fact]
    public void A_module_error_is_an_ordinary_Lua_error()
    {
        using var lua = WithModules();
        // The array breaks off where a value is due. Plain cjson raises here, while cjson.safe
        // returns nil and an error.
        var r = lua.Run("return pcall(require('cjson').decode, '[1,')");
        Assert.Equal(false, r[0]);
        Assert.Contains("Expected", (string)r[1]!);
    }

    [Fact]
    public void An_unknown_module_is_refused()
    {
        using var lua = new LuaTestState();
        Assert.Throws<LuaException>(() => NativeModules.Open(lua.State, "nope"));
    }
}
