using System.Collections.Concurrent;

namespace Engine.Web;

/// <summary>
/// Turns downloaded bytes into engine objects for texture and bundle requests. The asset code
/// registers its decoders at start-up; a decoder runs on the thread that asks for the content.
/// </summary>
public static class DownloadDecoders
{
    private static readonly ConcurrentDictionary<WebRequestKind, Func<byte[], object>> Decoders = new();

    public static void Register(WebRequestKind kind, Func<byte[], object> decoder)
    {
        if (kind == WebRequestKind.Data) throw new ArgumentException("data requests have no decoder", nameof(kind));
        Decoders[kind] = decoder;
    }

    internal static Func<byte[], object>? For(WebRequestKind kind) => Decoders.GetValueOrDefault(kind);
}
