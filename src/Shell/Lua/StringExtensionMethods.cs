namespace Shell.Lua;

public static class StringExtensionMethods
{
    /// <summary>The text with the first occurrence of <paramref name="oldValue"/> replaced; unchanged when there is none.</summary>
    public static string ReplaceOnce(this string s, string oldValue, string newValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldValue);
        var at = s.IndexOf(oldValue, StringComparison.Ordinal);
        return at < 0 ? s : string.Concat(s.AsSpan(0, at), newValue, s.AsSpan(at + oldValue.Length));
    }
}
