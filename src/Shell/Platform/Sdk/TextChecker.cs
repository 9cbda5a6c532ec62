using System.Text.RegularExpressions;
using Engine.Logging;

namespace Shell.Platform.Sdk;

/// <summary>Validation of names and accounts by pattern and by display length (wide characters count twice).</summary>
public static class TextChecker
{
    public const string AlphaNumeric = "^[a-zA-Z0-9]*$";
    public const string Alphabetic = "^[a-zA-Z]*$";
    public const string Digits = "^[0-9]*$";
    public const string Emails = @"^([a-zA-Z0-9._%-]+@[a-zA-Z0-9.-]+\.[a-zA-Z]{2,4})*$";
    public const string IPAddress = @"^((?:(?:25[0-5]|2[0-4][0-9]|[01]?[0-9][0-9]?)\.){3}(?:25[0-5]|2[0-4][0-9]|[01]?[0-9][0-9]?))*$";
    public const string Chinese = @"[\u4E00-\u9FA5]";
    public const string Account = "^[a-zA-Z0-9@]*$";
    public const string Passwords = @"^\w*$";
    public const string FullWidth = @"[^\x00-\xFF\u0E00-\u0E7F]";
    public const string Name = @"^[\u0E00-\u0E7Fa-zA-Z0-9_\u4E00-\u9FA5a-zA-Z0-9_\u00C0-\u1EF9a-zA-Z0-9_]*$";

    private static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(1);
    private static readonly Regex Wide = new(FullWidth, RegexOptions.Compiled);

    /// <summary>UTF-16 units plus one for each character outside Latin-1 and the Thai block.</summary>
    public static int GetLength(string text) => text.Length + Wide.Count(text);

    public static bool Check(string input, string pattern, int minLength, int maxLength)
    {
        var n = GetLength(input);
        if (minLength > 0 && n < minLength) return false;
        if (maxLength > 0 && n > maxLength) return false;
        try
        {
            return Regex.IsMatch(input, pattern, RegexOptions.None, MatchTimeout);
        }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException)
        {
            // A script's pattern that does not parse, or runs away on this input, rejects the text.
            Log.Error("TextChecker bad pattern " + pattern + ": " + e.Message);
            return false;
        }
    }
}
