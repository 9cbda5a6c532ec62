using LuaBridge.Values;

namespace Shell.Platform;

/// <summary>The texts of a Lua array (indices 1 to its length), as the platform calls take them.</summary>
public static class LuaTexts
{
    public static string[]? Of(LuaTable? table)
    {
        if (table is null) return null;
        var texts = new string[table.Length];
        for (var i = 0; i < texts.Length; i++) texts[i] = table[i + 1]?.ToString() ?? "";
        return texts;
    }
}
