namespace Engine.Logging;

/// <summary>
/// Values that must never reach a log line (keys, passwords). Longer values are replaced first so
/// that a secret containing another one is hidden whole.
/// </summary>
internal static class SecretFilter
{
    public const string Mask = "***";
    private static readonly object Gate = new();
    private static string[] _secrets = [];

    public static void Add(string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        lock (Gate)
        {
            if (_secrets.Contains(value)) return;
            _secrets = _secrets.Append(value).OrderByDescending(s => s.Length).ToArray();
        }
    }

    public static string Redact(string text)
    {
        var secrets = Volatile.Read(ref _secrets);
        foreach (var secret in secrets)
        {
            if (text.Contains(secret, StringComparison.Ordinal))
                text = text.Replace(secret, Mask, StringComparison.Ordinal);
        }
        return text;
    }
}
