using System.Globalization;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    internal static DateTime nextUpdateTime;
    internal static int dotCount = 1;
    internal static int totalLen;

    internal static float luaScriptsCount;
    internal static float luaScriptsDownloadCount;
    internal static int totalLuaLen;

    /// <summary>The clock of the progress refresh; the local time unless a test sets another.</summary>
    internal static Func<DateTime> now = () => DateTime.Now;

    private static float luaScriptsDownLoadProgress =>
        luaScriptsDownloadCount == 0 ? 0 : luaScriptsCount / luaScriptsDownloadCount;

    /// <summary>Adds to the byte count of the first-run copy's progress line; safe to call from background writes.</summary>
    internal static void AddCopiedBytes(int count) => Interlocked.Add(ref totalLen, count);

    /// <summary>The first-run copy's progress line: head, <paramref name="text"/>, the bytes copied so far.</summary>
    internal static void ShowLoadingText(string text) =>
        SetLoadingLine(UNPACKING + text + "  " + Grouped(Volatile.Read(ref totalLen)) + "byte");

    /// <summary>Refreshes the Lua download progress, at most once per second.</summary>
    internal void UpdateUILoading()
    {
        var current = now();
        if (current < nextUpdateTime) return;
        nextUpdateTime = current.AddSeconds(1);
        SetLoadingProgress(luaScriptsDownLoadProgress);
        SetLoadingLine(LUA_UPDATE + GeLuaPercent() + GetDotString());
        dotCount = dotCount >= 6 ? 1 : dotCount + 1;
    }

    /// <summary>" (P%) " and the script bytes so far against a fixed total of 5,915,385 bytes (not the real size of this
    /// update); P is the share of script files done, rounding halves to even.</summary>
    private string GeLuaPercent()
    {
        var percent = MathF.Round(luaScriptsDownLoadProgress * 100f, MidpointRounding.ToEven);
        return " (" + percent.ToString("0", CultureInfo.InvariantCulture) + "%) " + Grouped(totalLuaLen) + "byte / 5,915,385byte";
    }

    private static string GetDotString() => dotCount is >= 1 and <= 6 ? new string('.', dotCount) : "";

    private static string Grouped(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
