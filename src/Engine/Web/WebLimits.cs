namespace Engine.Web;

/// <summary>
/// How long a request may wait and how far it may be sent: a connect time-out, an idle-read time-out
/// (no byte for that long ends the request) and the number of redirects followed. Set from the settings
/// at start-up; requests sent afterwards use the new values.
/// </summary>
public static class WebLimits
{
    public const double DefaultConnectTimeoutSeconds = 10;
    public const double DefaultReadTimeoutSeconds = 30;
    public const int DefaultMaxRedirects = 5;

    private static Values _values = new(TimeSpan.FromSeconds(DefaultConnectTimeoutSeconds), TimeSpan.FromSeconds(DefaultReadTimeoutSeconds), DefaultMaxRedirects);

    internal sealed record Values(TimeSpan ConnectTimeout, TimeSpan ReadTimeout, int MaxRedirects);

    internal static Values current => Volatile.Read(ref _values);

    public static TimeSpan connectTimeout => current.ConnectTimeout;
    public static TimeSpan readTimeout => current.ReadTimeout;
    public static int maxRedirects => current.MaxRedirects;

    /// <exception cref="ArgumentOutOfRangeException">a time-out that is not positive, or a negative redirect count</exception>
    public static void Configure(TimeSpan connectTimeout, TimeSpan readTimeout, int maxRedirects)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(connectTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(readTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(maxRedirects);
        Volatile.Write(ref _values, new Values(connectTimeout, readTimeout, maxRedirects));
    }

    /// <summary>Back to the defaults (for tests that changed them).</summary>
    public static void Reset() =>
        Configure(TimeSpan.FromSeconds(DefaultConnectTimeoutSeconds), TimeSpan.FromSeconds(DefaultReadTimeoutSeconds), DefaultMaxRedirects);
}
